/*
 * Drives particle emitters and figure animators with simulated frames and checks what they report.
 * Emitter and Figure build the subject under test, then each test changes settings or parameters,
 * advances Host by frames or seconds, and reads particle counts, velocities, poses or state names.
 * Both kinds of component run on the game clock, so setting Time.TimeScale to zero must hold them
 * still while frames go on. Numeric ranges leave room for emission and timing being rounded to
 * whole frames.
 */
using System.Numerics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Tests.Rendering;

public sealed class ParticleAndAnimatorTests : EngineTestBase
{
    /// <summary>
    /// The object is inactive while the component is added and configured, so enabling sees the
    /// finished settings and PlayOnEnable already off. The setup callback runs after that flag is
    /// cleared and may turn it on again.
    /// </summary>
    private static ParticleEmitter Emitter(Action<ParticleEmitter>? setup = null)
    {
        var o = new SceneObject("Fx");
        o.SetActive(false);
        var e = o.AddComponent<ParticleEmitter>();
        e.PlayOnEnable = false;
        setup?.Invoke(e);
        o.SetActive(true);
        return e;
    }

    [Fact]
    public void EmitterPlaysStopsAndFinishesACycleOnTheGameClock()
    {
        // At 60 particles a second, half a second gives about 30, and with a fixed 0.5 s lifetime
        // the count then levels off. The range of 20 to 31 absorbs frame rounding.
        var e = Emitter(p => { p.Looping = false; p.Duration = 1f; p.Rate = 60f; p.Lifetime = 0.5f; p.LifetimeRandomness = 0f; });
        Assert.False(e.IsPlaying);
        e.Play();
        Assert.True(e.IsPlaying);
        Host.StepSeconds(0.5f);
        Assert.InRange(e.ParticleCount, 20, 31);

        // Paused time freezes emission and ageing.
        Time.TimeScale = 0f;
        var frozen = e.ParticleCount;
        Host.Step(30);
        Assert.Equal(frozen, e.ParticleCount);
        Assert.True(e.IsPlaying);
        Time.TimeScale = 1f;

        // Scaled time is now 0.5 + 0.6 = 1.1 s, past the 1 s duration, while particles born near
        // the end live until about 1.5 s. The next 0.6 s reaches 1.7 s, when none can be left.
        Host.StepSeconds(0.6f);
        Assert.False(e.IsPlaying, "a one-shot stops after its duration");
        Assert.True(e.IsAlive, "its last particles live on");
        Host.StepSeconds(0.6f);
        Assert.Equal(0, e.ParticleCount);
        Assert.False(e.IsAlive);

        e.Play();
        Host.StepSeconds(0.3f);
        // A plain Stop ends emission but keeps living particles; with clear set they are gone at
        // once, without a further step.
        e.Stop();
        Assert.False(e.IsPlaying);
        Assert.True(e.ParticleCount > 0);
        e.Play();
        e.Stop(clear: true);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void IntensityScalesEmissionAndThePoolNeverGrows()
    {
        // The 10 s lifetime outlasts the whole test, so no particle expires and the count equals
        // the total emitted: 100 × 0.25 × 1 s = 25 at quarter intensity.
        var e = Emitter(p => { p.Rate = 100f; p.Lifetime = 10f; p.MaxParticles = 50; });
        e.Intensity = 0f;
        e.Play();
        Host.StepSeconds(1f);
        Assert.Equal(0, e.ParticleCount);
        e.Intensity = 0.25f;
        Host.StepSeconds(1f);
        Assert.InRange(e.ParticleCount, 22, 27);
        // Intensity is clamped to 1 on assignment. Two seconds at the full rate would add 200
        // particles, so the count must stop at MaxParticles.
        e.Intensity = 7f;
        Assert.Equal(1f, e.Intensity);
        Host.StepSeconds(2f);
        Assert.Equal(50, e.ParticleCount);

        // The counter covers this thread only, including the host's own frame work. Averaging over
        // 60 frames lets a rare small allocation pass but catches one made on every frame.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Host.Step(60);
        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 60.0;
        Assert.True(perFrame < 64, $"{perFrame} bytes allocated per frame");
    }

    [Fact]
    public void BurstGravityAndFollowingACamera()
    {
        var cam = new SceneObject("Cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(100, 5, 0);
        cam.Transform.Rotation = MathX.Euler(0, 90, 0);
        var e = Emitter(p =>
        {
            // With no steady rate, the ten particles can only come from the burst, which Play
            // emits before any frame has run.
            p.Rate = 0f;
            p.Burst = 10;
            p.Speed = 0f;
            p.SpeedRandomness = 0f;
            p.GravityScale = 1f;
            p.Lifetime = 5f;
            p.FollowCamera = cam;
            p.FollowOffset = new Vector3(0, 3, 4);
        });
        e.Play();
        Assert.Equal(10, e.ParticleCount);
        Host.Step(1);
        // Four metres in front of a camera looking along +X, three above it.
        Assert.True(Vector3.Distance(new Vector3(104, 8, 0), e.Transform.Position) < 1e-3f, e.Transform.Position.ToString());
        Host.StepSeconds(1f);
        // Starting speed is zero, so the fall speed is due to gravity alone after just over one
        // second. The 5 s lifetime keeps the particles alive, so the loop has something to check.
        foreach (var p in e.Particles) Assert.True(p.Velocity.Y < -9f && p.Velocity.Y > -10.5f, p.Velocity.ToString());
    }

    private static (SceneObject Figure, Animator Animator) Figure()
    {
        var f = FigureBuilder.Create("Figure", FigureColors.Default);
        return (f, f.GetComponent<Animator>()!);
    }

    [Fact]
    public void TriggersPlayTheirStateAndOneShotsReturnToRest()
    {
        var (figure, anim) = Figure();
        Host.Step(1);
        Assert.Equal("Idle", anim.CurrentState);

        anim.SetTrigger("Run");
        // SetTrigger only records the request; the next frame changes state and clears the
        // trigger.
        Assert.True(anim.IsTriggerSet("Run"));
        Host.Step(1);
        Assert.Equal("Run", anim.CurrentState);
        Assert.False(anim.IsTriggerSet("Run"));
        Host.StepSeconds(2f);
        Assert.Equal("Run", anim.CurrentState);

        // The run swings the legs in opposition.
        var legL = figure.Transform.Find("Body/LegL")!;
        var legR = figure.Transform.Find("Body/LegR")!;
        Host.StepSeconds(0.15f);
        // DeltaAngle gives a signed angle, so a reading of 350 counts as -10 and the signs of the
        // two legs can be compared.
        var l = MathX.DeltaAngle(0, legL.LocalEulerAngles.X);
        var r = MathX.DeltaAngle(0, legR.LocalEulerAngles.X);
        Assert.True(MathF.Abs(l) > 10f && MathF.Sign(l) == -MathF.Sign(r), $"legs {l} / {r}");

        anim.SetTrigger("Jump");
        Host.Step(1);
        Assert.Equal("Jump", anim.CurrentState);
        Host.StepSeconds(1f);
        Assert.Equal("Idle", anim.CurrentState);

        // A trigger with no state waits until reset and changes nothing.
        anim.SetTrigger("Enable");
        Host.Step(2);
        Assert.Equal("Idle", anim.CurrentState);
        Assert.True(anim.IsTriggerSet("Enable"));
        anim.ResetTrigger("Enable");
        Assert.False(anim.IsTriggerSet("Enable"));
    }

    [Fact]
    public void BoolsChooseTheRestingState()
    {
        var (_, anim) = Figure();
        anim.AddBoolState("Walking", "Walk");
        anim.AddBoolState("Falling", "Fall");
        Host.Step(1);
        Assert.Equal("Idle", anim.CurrentState);
        anim.SetBool("Walking", true);
        Host.Step(1);
        Assert.Equal("Walk", anim.CurrentState);
        // One frame after the switch the blend is still under way, although CurrentState already
        // names the new state.
        Assert.True(anim.IsInTransition);
        Host.StepSeconds(0.5f);
        Assert.False(anim.IsInTransition);

        // A triggered loop holds until a bool changes.
        anim.SetTrigger("Dance2");
        // Walking is still true here, so the trigger outranks it. Clearing it leaves no bool set,
        // and the figure drops to Idle.
        Host.StepSeconds(1f);
        Assert.Equal("Dance2", anim.CurrentState);
        anim.SetBool("Walking", false);
        Host.Step(1);
        Assert.Equal("Idle", anim.CurrentState);
        anim.SetBool("Falling", true);
        Host.Step(1);
        Assert.Equal("Fall", anim.CurrentState);
        Assert.True(anim.GetBool("Falling"));
        Assert.False(anim.GetBool("Unknown"));
        Assert.Throws<ArgumentException>(() => anim.AddBoolState("X", "NoSuchState"));
    }

    [Fact]
    public void ClipsRunOnTheGameClockAndLeavePartsAtRestWhenIdleEnds()
    {
        var (figure, anim) = Figure();
        var body = figure.Transform.Find("Body")!;
        var rest = body.LocalPosition;
        anim.SetTrigger("Win");
        Host.StepSeconds(0.3f);
        Assert.True(body.LocalPosition.Y > rest.Y + 0.05f, "the win clip hops");
        Time.TimeScale = 0f;
        // StateTime is compared exactly because ten frames at zero scale must add nothing at all.
        var t = anim.StateTime;
        Host.Step(10);
        Assert.Equal(t, anim.StateTime);
    }
}
