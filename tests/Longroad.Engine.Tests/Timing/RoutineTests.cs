/*
 * Checks how routines, delayed calls and physics steps follow game time, real time and the life of
 * their scene object. The nested Owner component supplies small routines that append words to its
 * list, and the tests compare that list after stepping the host by frames or seconds.
 * Time.TimeScale, Host.FrameSeconds and RoutineRunner.Count are shared by the whole engine, not
 * held per object.
 */
using System.Collections;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Tests.Timing;

public sealed class RoutineTests : EngineTestBase
{
    /// <summary>
    /// The order of words in the list is the evidence: it shows which part of a routine has run and
    /// when.
    /// </summary>
    private sealed class Owner : Component
    {
        public readonly List<string> Log = new();
        public bool Flag;

        public IEnumerator GameWait(float s)
        {
            Log.Add("begin");
            yield return Wait.Seconds(s);
            Log.Add("game");
        }

        public IEnumerator RealWait(float s)
        {
            yield return Wait.RealSeconds(s);
            Log.Add("real");
        }

        public IEnumerator UntilFlag()
        {
            yield return Wait.Until(() => Flag);
            Log.Add("flag");
        }

        /// <summary>
        /// Yielding another enumerator runs it to its end before this routine goes on, so
        /// "after-inner" must come after "inner".
        /// </summary>
        public IEnumerator Outer()
        {
            Log.Add("outer");
            yield return Inner();
            Log.Add("after-inner");
        }

        private IEnumerator Inner()
        {
            yield return null;
            Log.Add("inner");
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Log.Add("tick");
                yield return null;
            }
        }

        /// <summary>
        /// Reached by its name through Invoke, which is why the tests pass nameof instead of a
        /// delegate.
        /// </summary>
        public void Ping() => Log.Add("ping");
    }

    private static Owner NewHost() => new SceneObject("h").AddComponent<Owner>();

    [Fact]
    public void TimeScaleZeroFreezesGameWaitsButNotRealWaits()
    {
        var h = NewHost();
        h.StartRoutine(h.GameWait(0.5f));
        h.StartRoutine(h.RealWait(0.5f));
        // Set after both routines have started, so "begin" is already in the list. One second then
        // passes in real time and none in game time.
        Time.TimeScale = 0f;
        Host.StepSeconds(1f);
        Assert.Equal(new[] { "begin", "real" }, h.Log);
        Assert.Equal(0f, Time.DeltaTime);

        Time.TimeScale = 1f;
        // A little more than the 0.5 s waited for, so rounding of frame times cannot leave the
        // wait unfinished.
        Host.StepSeconds(0.6f);
        Assert.Equal(new[] { "begin", "real", "game" }, h.Log);
    }

    [Fact]
    public void DelayedCallsStopWithTimeScaleZeroAndCanBeCancelled()
    {
        var h = NewHost();
        h.Invoke(nameof(Owner.Ping), 0.2f);
        Time.TimeScale = 0f;
        Host.StepSeconds(1f);
        Assert.Empty(h.Log);
        // A frozen call is still pending, not dropped.
        Assert.True(h.IsInvoking(nameof(Owner.Ping)));
        Time.TimeScale = 1f;
        Host.StepSeconds(0.3f);
        Assert.Equal(new[] { "ping" }, h.Log);

        h.Invoke(nameof(Owner.Ping), 0.2f);
        h.CancelInvoke(nameof(Owner.Ping));
        Host.StepSeconds(0.5f);
        // The one entry is the earlier ping; the cancelled call added nothing.
        Assert.Single(h.Log);
    }

    [Fact]
    public void NestedRoutinesConditionsAndHandles()
    {
        var h = NewHost();
        h.StartRoutine(h.Outer());
        var flag = h.StartRoutine(h.UntilFlag());
        // No frame has been stepped yet, so StartRoutine itself runs the code up to the first
        // yield.
        Assert.Equal(new[] { "outer" }, h.Log);
        Host.Step(3);
        Assert.Equal(new[] { "outer", "inner", "after-inner" }, h.Log);
        Assert.True(flag.IsRunning);
        h.Flag = true;
        // The condition is looked at again on each frame, so one step after the flag changes is
        // enough to finish.
        Host.Step();
        Assert.False(flag.IsRunning);
        Assert.Equal("flag", h.Log[^1]);
    }

    [Fact]
    public void RoutinesStopByHandleAndWithTheirObject()
    {
        var h = NewHost();
        var a = h.StartRoutine(h.Forever());
        Host.Step(2);
        h.StopRoutine(a);
        var count = h.Log.Count;
        Host.Step(2);
        Assert.Equal(count, h.Log.Count);

        h.StartRoutine(h.Forever());
        h.StartRoutine(h.Forever());
        // The routine stopped by its handle no longer counts; only the two new ones do.
        Assert.Equal(2, RoutineRunner.Count);
        h.SceneObject.SetActive(false);
        // Deactivating the object ends its routines at once, without a step. After Destroy below,
        // the count is checked only once a frame has run.
        Assert.Equal(0, RoutineRunner.Count);
        h.SceneObject.SetActive(true);
        h.StartRoutine(h.Forever());
        Objects.Destroy(h.SceneObject);
        Host.Step();
        Assert.Equal(0, RoutineRunner.Count);
    }

    [Fact]
    public void PhysicsStepsFollowTheFixedStepWithACapOnLongFrames()
    {
        var steps = 0;
        Engine.Hosting.FrameHooks.Add(Engine.Hosting.FramePhase.PhysicsStep, 0, _ => steps++);
        Host.FrameSeconds = 0.1f;
        Host.Step(10); // one game second at 50 steps a second
        // Ten frames of 0.1 s hold 50 steps of 0.02 s. Float rounding may leave the last one for a
        // later frame, hence 49 is accepted.
        Assert.InRange(steps, 49, 50);

        steps = 0;
        Host.FrameSeconds = 5f; // a stall: clamped, then capped
        Host.Step();
        // Unlimited, 5 s would need 250 steps in this one frame.
        Assert.InRange(steps, 1, Time.MaxPhysicsStepsPerFrame);
        Assert.Equal(Time.MaxFrameTime, Time.UnscaledDeltaTime);
    }
}
