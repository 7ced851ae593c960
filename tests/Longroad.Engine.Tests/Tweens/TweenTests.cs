/*
 * Checks tweens by starting them on scene transforms or on plain locals, stepping the engine host
 * a counted number of frames, then reading back values, handles and callback counts. Time passes
 * in Host.Step, so an assertion describes the state after the frames stepped so far in that test.
 * Tween times are in seconds and steps in frames, with Fps linking the two. A tween on a local
 * works through a getter and a setter closure, so the captured variable supplies the start value
 * and also receives the results. Midpoint checks mostly use a linear ease, which makes the
 * expected value a simple proportion.
 */
using System.Numerics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Engine.Tests.Tweens;

using Longroad.Engine.Tweens;

public sealed class TweenTests : EngineTestBase
{
    /// <summary>
    /// Converts seconds to frames, so it has to match the frame length the host steps with. The
    /// integer divisions used below all come out whole: Fps / 4 is 15 frames for 0.25 s, Fps / 10
    /// is 6 for 0.1 s.
    /// </summary>
    private const int Fps = 60;

    /// <summary>
    /// Returns the transform because the tween calls hang off it; a test that needs the object
    /// itself goes back through Transform.SceneObject.
    /// </summary>
    private static Transform NewObject(string name = "obj", Vector3 position = default)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        return obj.Transform;
    }

    [Fact]
    public void MoveReachesItsEndExactlyAtItsDurationOnTheGameClock()
    {
        var t = NewObject();
        var completions = 0;
        var tween = t.MoveTo(new Vector3(6, 0, -3), 1f).SetEase(Ease.Linear).OnComplete(() => completions++);

        // 30 of 60 frames is half the duration, so a linear move has covered half of (6, 0, -3).
        Host.Step(Fps / 2);
        Assert.Equal(3f, t.Position.X, 3);
        Assert.Equal(-1.5f, t.Position.Z, 3);
        // This brings the total to 59 frames, one short of the end, to prove that the tween does
        // not finish early.
        Host.Step(Fps / 2 - 1);
        Assert.True(tween.IsActive);
        Assert.Equal(0, completions);
        Assert.True(t.Position.X < 6f);

        // Frame 60 has to write the end value itself. The comparison has no tolerance, so a result
        // that was merely interpolated close to the end could fail.
        Host.Step();
        Assert.Equal(new Vector3(6, 0, -3), t.Position);
        Assert.Equal(1, completions);
        Assert.False(tween.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);

        // Stepping past the end shows that a finished tween does not report completion again.
        Host.Step(10);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void DefaultEaseIsQuadOutAndEaseShapesTheMove()
    {
        var a = NewObject("a");
        var b = NewObject("b");
        // No ease is set here, so this tween shows the default. At half time quad-out gives 1 -
        // 0.5² = 0.75, hence 7.5, while quad-in on the other object gives 0.5² = 0.25, hence 2.5.
        a.MoveTo(new Vector3(10, 0, 0), 1f);
        b.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.InQuad);
        Host.Step(Fps / 2);
        Assert.Equal(7.5f, a.Position.X, 2);
        Assert.Equal(2.5f, b.Position.X, 2);
    }

    [Fact]
    public void DelayWaitsAndTheStartValueIsReadWhenTheDelayEnds()
    {
        var t = NewObject();
        var started = 0;
        t.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);

        // 15 frames is only half of the 0.5 s delay, so the object must not have moved yet.
        Host.Step(Fps / 4);
        Assert.Equal(0f, t.Position.X);
        t.Position = new Vector3(4, 0, 0); // moved by something else while the tween waits
        // Frame 30 ends the delay. OnStart fires here, and the start is taken as the 4 set above,
        // not the 0 that was there when the tween was made.
        Host.Step(Fps / 4);
        Assert.Equal(1, started);
        Assert.Equal(4f, t.Position.X, 2);

        Host.Step(Fps / 2);
        Assert.Equal(7f, t.Position.X, 2); // halfway from 4 to 10
        // Frame 90 is the 0.5 s delay plus the full 1 s duration, so the delay is added to the
        // duration and not taken out of it.
        Host.Step(Fps / 2);
        Assert.Equal(10f, t.Position.X);
        Assert.Equal(1, started);
    }

    [Fact]
    public void YoyoLoopsSwingBackAndReportEachPass()
    {
        var value = 0f;
        var steps = 0;
        var completes = 0;
        // Three passes of 30 frames: 0 to 1, back to 0, then to 1 again, 90 frames in all.
        var tween = Tweens.To(() => value, v => value = v, 1f, 0.5f)
            .SetEase(Ease.Linear)
            .SetLoops(3, LoopType.Yoyo)
            .OnStepComplete(() => steps++)
            .OnComplete(() => completes++);

        Host.Step(15);
        Assert.Equal(0.5f, value, 3);
        Host.Step(15);
        Assert.Equal(1f, value, 3);
        Host.Step(15);
        Assert.Equal(0.5f, value, 3); // on the way back
        Assert.Equal(1, steps);
        Host.Step(15);
        Assert.Equal(0f, value, 3);
        Assert.Equal(2, steps);
        Assert.Equal(2, tween.CompletedLoops);
        Host.Step(30);
        Assert.Equal(1f, value); // the third pass runs forwards again and ends on the end value
        // The last pass raises OnComplete instead of OnStepComplete, so three loops give two step
        // reports and one completion.
        Assert.Equal(2, steps);
        Assert.Equal(1, completes);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// Restart replays 0 to 10 and ends on 10. Two yoyo passes end back on 0. Incremental starts a
    /// pass where the one before it ended, so three passes reach 10, 20 and 30.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void FiniteLoopsEndWhereTheirLoopTypeSays(LoopType type, int loops, float expected)
    {
        var value = 0f;
        Tweens.To(() => value, v => value = v, 10f, 0.25f).SetLoops(loops, type);
        // Passes last 15 frames, so two take 30 and three take 45; the added frame steps just past
        // the end.
        Host.Step(Fps * loops / 4 + 1);
        Assert.Equal(expected, value, 4);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void EndlessLoopsKeepGoingUntilKilled()
    {
        var value = 0f;
        var steps = 0;
        var tween = Tweens.To(() => value, v => value = v, 1f, 0.1f).SetLoops(-1).OnStepComplete(() => steps++);
        Host.Step(Fps * 2);
        Assert.True(tween.IsActive);
        // 120 frames hold twenty passes of 6 frames. The range allows the last boundary to fall
        // just after the final frame, since 0.1 s is not exact in floating point.
        Assert.InRange(steps, 19, 20);
        tween.Kill();
        Assert.False(tween.IsActive);
        // A kill without completing leaves the value wherever it was, so the test records that
        // value and checks that it stays put.
        var frozen = value;
        Host.Step(5);
        Assert.Equal(frozen, value);
    }

    [Fact]
    public void RelativeModeAddsToTheValueAtTheStart()
    {
        var spine = NewObject("spine");
        spine.LocalPosition = new Vector3(1, 10, 2);
        spine.LocalMoveYTo(-25f, 1f).SetRelative().SetDelay(0.5f);
        var root = NewObject("root", new Vector3(0, 0, 5));
        // Relative to a start of z = 5, the 7 is an offset and the object ends at 12. This one has
        // no delay and is done after 30 frames.
        root.MoveZTo(7f, 0.5f).SetRelative().SetEase(Ease.Linear);

        Host.Step(Fps / 4);
        spine.LocalPosition = new Vector3(1, 12, 2); // the start is read after the delay
        // 15 + 90 frames is more than the 90 that the spine's delay and move need. Its end is 12 -
        // 25 = -13; reading the start at creation would have given 10 - 25 = -15.
        Host.Step(Fps * 3 / 2);
        Assert.Equal(new Vector3(1, -13, 2), spine.LocalPosition);
        Assert.Equal(new Vector3(0, 0, 12), root.Position);
    }

    [Fact]
    public void FromPlaysTowardsTheCurrentValueAndShowsTheFromValueDuringTheDelay()
    {
        var card = NewObject("card", new Vector3(0, 5, 0));
        // From swaps the ends: the card starts at the given -5 and travels to the 5 it had when
        // the tween was made.
        card.MoveTo(new Vector3(0, -5, 0), 1f).From().SetDelay(0.5f).SetEase(Ease.Linear);
        var bump = NewObject("bump", new Vector3(1, 0, 0));
        // With From and SetRelative together, the offset applies to the start value: it plays from
        // 1 + 2 = 3 down to 1.
        bump.MoveXTo(2f, 2f).From().SetRelative().SetEase(Ease.Linear);
        // One frame is well inside the delay, yet the card must already show its from value;
        // otherwise it would sit at 5 and then jump when the delay ends.
        Host.Step();
        Assert.Equal(-5f, card.Position.Y);
        // Together with the single step above this makes 60 frames: the card is 0.5 s into its 1 s
        // move, and the bump is 1 s into its 2 s.
        Host.Step(Fps / 2 - 1 + Fps / 2);
        Assert.Equal(0f, card.Position.Y, 3);
        Assert.Equal(2f, bump.Position.X, 3); // halfway from 1 + 2 back to 1
        Host.Step(Fps / 2);
        Assert.Equal(new Vector3(0, 5, 0), card.Position);
        Host.Step(Fps / 2);
        Assert.Equal(1f, bump.Position.X);
    }

    [Fact]
    public void OneAxisMovesLeaveTheOtherAxesToWhateverElseMovesThem()
    {
        var t = NewObject();
        t.MoveXTo(4f, 1f).SetEase(Ease.Linear);
        // Pushes and steps alternate, so a tween that wrote back a whole stored position would
        // wipe out the z movement. Sixty pushes of 0.1 must add up to 6.
        for (var i = 0; i < Fps; i++)
        {
            t.Position += new Vector3(0, 0, 0.1f); // a scroller pushes the object along z each frame
            Host.Step();
        }
        Assert.Equal(4f, t.Position.X);
        Assert.Equal(6f, t.Position.Z, 3);
    }

    [Fact]
    public void ScaleTweensUniformAndOneAxis()
    {
        var label = NewObject("label");
        var door = NewObject("door");
        door.LocalScale = new Vector3(2, 3, 1);
        // The callback sets the scale back to one after the tween has written its end value of
        // 1.3. If it ran before that write, the label would be left at 1.3.
        label.ScaleTo(1.3f, 0.15f).SetEase(Ease.OutBack).OnComplete(() => label.LocalScale = Vector3.One);
        door.ScaleZTo(100f, 1f).SetEase(Ease.Linear);

        Host.Step(5);
        Assert.True(label.LocalScale.X > 1.3f); // the back curve overshoots on the way
        // 30 frames in total. The label's 9-frame tween is long over, and the door's z is halfway
        // from 1 to 100, at 1 + 99 × 0.5 = 50.5.
        Host.Step(Fps / 2 - 5);
        Assert.Equal(Vector3.One, label.LocalScale);
        Assert.Equal(50.5f, door.LocalScale.Z, 2);
        Host.Step(Fps / 2);
        Assert.Equal(new Vector3(2, 3, 100), door.LocalScale);
    }

    [Fact]
    public void JumpsArcAboveTheStraightPathAndLandOnTheEnd()
    {
        var single = NewObject("single");
        // The arguments after the end point are the jump height, the number of jumps and the
        // duration in seconds.
        single.JumpTo(new Vector3(4, 0, 0), 1.2f, 1, 0.5f).SetEase(Ease.Linear);
        var twice = NewObject("twice", new Vector3(0, 1, 0));
        // Two jumps share 60 frames, so an arc takes 30 and peaks after 15. Heights are added to
        // the straight path, which stays at y = 1 here.
        twice.LocalJumpTo(new Vector3(0, 1, 8), 2f, 2, 1f).SetEase(Ease.Linear).SetLoops(-1);

        Host.Step(15);
        Assert.Equal(new Vector3(2, 1.2f, 0).X, single.Position.X, 3);
        Assert.Equal(1.2f, single.Position.Y, 3); // top of the only arc
        Assert.Equal(1f + 2f, twice.LocalPosition.Y, 3); // top of the first of two arcs
        Host.Step(15);
        Assert.Equal(new Vector3(4, 0, 0), single.Position);
        Assert.Equal(1f, twice.LocalPosition.Y, 3); // between the two arcs
        Assert.Equal(4f, twice.LocalPosition.Z, 3);
        // Frame 45 is the middle of the second arc, which must rise as high as the first.
        Host.Step(15);
        Assert.Equal(3f, twice.LocalPosition.Y, 3);
    }

    [Fact]
    public void RotationsTakeTheShortWayOrSpinAsAsked()
    {
        var shortWay = NewObject("short");
        shortWay.EulerAngles = new Vector3(0, 350, 0);
        // From 350 to 10 the short way is 20 degrees through zero, so halfway is no rotation at
        // all. Going the long way would put it at 180.
        shortWay.RotateTo(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        var wheel = NewObject("wheel");
        wheel.LocalRotation = MathX.Euler(0, 90, 0);
        // A 360-degree turn ends in the orientation it began with, so blending between the two end
        // rotations would show no motion. LocalAxisAdd adds the angle itself, which gives 180
        // degrees at half time.
        wheel.LocalRotateTo(new Vector3(360, 0, 0), 1f, RotateMode.LocalAxisAdd).SetEase(Ease.Linear).SetLoops(-1);
        var slerp = NewObject("slerp");
        slerp.RotateTo(MathX.Euler(0, 0, 90), 1f).SetEase(Ease.Linear);

        Host.Step(Fps / 2);
        Assert.True(MathX.Angle(shortWay.Rotation, Quaternion.Identity) < 0.1f);
        // Half a spin about the wheel's own x axis on top of its yaw.
        var expected = MathX.Euler(0, 90, 0) * MathX.Euler(180, 0, 0);
        Assert.True(MathX.Angle(wheel.LocalRotation, expected) < 0.1f);
        Assert.True(MathX.Angle(slerp.Rotation, MathX.Euler(0, 0, 45)) < 0.1f);

        // After a whole turn the wheel is back at its yaw of 90, whether it is read at the end of
        // one loop or the start of the next.
        Host.Step(Fps / 2);
        Assert.True(MathX.Angle(shortWay.Rotation, MathX.Euler(0, 10, 0)) < 0.01f);
        Assert.True(MathX.Angle(wheel.LocalRotation, MathX.Euler(0, 90, 0)) < 0.1f);
        Assert.True(MathX.Angle(slerp.Rotation, MathX.Euler(0, 0, 90)) < 0.01f);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetsTweensWithOrWithoutCompleting()
    {
        var door = NewObject("door");
        var other = NewObject("other");
        var completed = new List<string>();
        door.ScaleZTo(100f, 1f).SetEase(Ease.Linear).OnComplete(() => completed.Add("scale"));
        door.MoveTo(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed.Add("move"));
        other.MoveTo(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed.Add("other"));
        var material = new object();
        var glow = 0f;
        // A tween on a local has no target of its own, so SetTarget gives it one. Here it is a
        // plain object, not part of the scene, and it is enough to find the tween by.
        Tweens.To(() => glow, v => glow = v, 1f, 1f).SetTarget(material).OnComplete(() => completed.Add("glow"));

        Host.Step(Fps / 2);
        Assert.Equal(2, Tweens.CountOf(door));
        // KillTweens returns how many tweens it stopped. Neither "scale" nor "move" shows up in
        // the list below, so a plain kill skips OnComplete.
        Assert.Equal(2, door.KillTweens());
        Assert.Equal(0, Tweens.CountOf(door));
        Assert.Equal(50.5f, door.LocalScale.Z, 2); // stays where it was stopped
        // Completing puts glow at its end value and runs OnComplete inside the call, before
        // another frame is stepped.
        Assert.Equal(1, Tweens.Kill(material, complete: true));
        Assert.Equal(1f, glow);
        Assert.Equal(new[] { "glow" }, completed);

        Host.Step(Fps / 2);
        Assert.Equal(50.5f, door.LocalScale.Z, 2);
        Assert.Equal(new Vector3(10, 0, 0), other.Position);
        Assert.Equal(new[] { "glow", "other" }, completed);
        // A target without live tweens and a null target both count as nothing to kill, and
        // neither throws.
        Assert.Equal(0, Tweens.Kill(door));
        Assert.Equal(0, Tweens.Kill(null));
    }

    [Fact]
    public void KillWithCompleteJumpsToTheEndOfTheLastPass()
    {
        var value = 0f;
        var completes = 0;
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f).SetLoops(3, LoopType.Yoyo).OnComplete(() => completes++);
        // 10 of 180 frames, so the kill comes early in the first pass and has to work out where
        // the third would end.
        Host.Step(10);
        tween.Kill(complete: true);
        Assert.Equal(10f, value); // three yoyo passes end forwards, on the end value
        Assert.Equal(1, completes);
        Assert.False(tween.IsActive);
        // The handle is already dead, so asking again for completion must not raise OnComplete a
        // second time.
        tween.Kill(complete: true);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void PlayBackwardsRewindsToTheStartAndRestartPlaysAgain()
    {
        var value = 0f;
        var rewinds = 0;
        var completes = 0;
        // With auto-kill off the tween stays alive after reaching either end, so the same handle
        // can be reversed, restarted and reversed again.
        var tween = Tweens.To(() => value, v => value = v, 10f, 1f)
            .SetEase(Ease.Linear)
            .SetAutoKill(false)
            .OnRewind(() => rewinds++)
            .OnComplete(() => completes++);

        Host.Step(Fps / 2);
        tween.PlayBackwards();
        Assert.True(tween.IsBackwards);
        // The value was 5 when the direction changed, and 15 frames back at 10 per second take off
        // 2.5.
        Host.Step(Fps / 4);
        Assert.Equal(2.5f, value, 3);
        Host.Step(Fps / 4);
        Assert.Equal(0f, value);
        Assert.Equal(1, rewinds);
        // Back at the start the tween is stopped but still alive, which is why Restart can work on
        // it.
        Assert.True(tween.IsActive);
        Assert.False(tween.IsPlaying);

        tween.Restart();
        Host.Step(Fps);
        Assert.Equal(10f, value);
        Assert.Equal(1, completes);
        Assert.True(tween.IsActive); // auto-kill off: parked at the end
        Assert.True(tween.IsComplete);

        // A finished animation played back (closing a screen) takes its full duration back to the start.
        tween.PlayBackwards();
        Host.Step(Fps / 2);
        Assert.Equal(5f, value, 3);
        Host.Step(Fps / 2);
        Assert.Equal(0f, value);
        Assert.Equal(2, rewinds);
        // Reaching the start raises OnRewind only; the completion count stays at the one forward
        // run.
        Assert.Equal(1, completes);
    }

    [Fact]
    public void PauseHoldsTheValueAndPlayResumes()
    {
        var value = 0f;
        var tween = Tweens.To(() => value, v => value = v, 1f, 1f).SetEase(Ease.Linear);
        Host.Step(Fps / 4);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        // A full second passes while paused. None of it may count, so the next 15 frames carry the
        // value from 0.25 to 0.5 and not to the end.
        Host.Step(Fps);
        Assert.Equal(0.25f, value, 3);
        tween.Play();
        Host.Step(Fps / 4);
        Assert.Equal(0.5f, value, 3);

        // Paused from its creation, the tween must not gain any elapsed time. Its setter throws
        // the value away because only Elapsed matters here.
        var paused = Tweens.To(() => value, _ => { }, 1f, 1f).Paused();
        Host.Step(10);
        Assert.Equal(0f, paused.Elapsed);
    }

    [Fact]
    public void TimeScaleZeroFreezesGameTimeTweensButNotRealTimeOnes()
    {
        var game = 0f;
        var real = 0f;
        Tweens.To(() => game, v => game = v, 1f, 1f).SetEase(Ease.Linear);
        var realTween = Tweens.To(() => real, v => real = v, 1f, 1f).SetEase(Ease.Linear).SetRealTime().SetDelay(0.25f);

        Time.TimeScale = 0f;
        // In 30 real frames the first 15 go to the delay and the other 15 to a quarter of the
        // move.
        Host.Step(Fps / 2);
        Assert.Equal(0f, game);
        Assert.Equal(0.25f, real, 3); // the delay ran on real time too
        // 75 frames in total is 1.25 s, exactly the real-time delay plus the duration.
        Host.Step(Fps * 3 / 4);
        Assert.Equal(0f, game);
        Assert.Equal(1f, real);
        Assert.False(realTween.IsActive);

        Time.TimeScale = 0.5f;
        // At half speed 60 frames are 0.5 s of game time. The game tween starts from 0 here
        // because nothing was added during the freeze.
        Host.Step(Fps);
        Assert.Equal(0.5f, game, 3);
    }

    [Fact]
    public void CallbacksRunInOrderWithTheValueInPlace()
    {
        var log = new List<string>();
        var value = 0f;
        Tweens.To(() => value, v => value = v, 1f, 0.5f)
            .SetLoops(2)
            .OnStart(() => log.Add("a:start"))
            .OnStepComplete(() => log.Add($"a:step {value}"))
            .OnComplete(() =>
            {
                log.Add($"a:complete {value}");
                // A tween made in a callback starts on the next frame, not in this pass.
                var late = Tweens.To(() => 0f, _ => log.Add("c:update"), 1f, 0.1f);
                log.Add($"c:made {late.Elapsed}");
            })
            .OnKill(() => log.Add("a:kill"));
        var other = 0f;
        Tweens.To(() => other, v => other = v, 1f, 1f).OnComplete(() => log.Add("b:complete"));

        // Both tweens end on frame 60: a after two passes of 0.5 s, b after one of 1 s. The log
        // shows a, made first, running its callbacks through to OnKill before b completes.
        Host.Step(Fps);
        Assert.Equal(
            new[] { "a:start", "a:step 1", "a:complete 1", "c:made 0", "a:kill", "b:complete" },
            log);
        Host.Step();
        Assert.Equal("c:update", log[^1]);
    }

    [Fact]
    public void DestroyedTargetStopsTheTweenQuietly()
    {
        var t = NewObject();
        var calls = 0;
        // One counter tells the callbacks apart: an update adds 1, completion 100 and a kill 1000.
        var tween = t.MoveTo(new Vector3(5, 0, 0), 1f).OnUpdate(() => calls++).OnComplete(() => calls += 100).OnKill(() => calls += 1000);
        var host = new SceneObject("panel");
        var panel = host.AddComponent<Probe>();
        var alpha = 0f;
        // The target is a component, so this tween must stop when the object that owns the
        // component is destroyed.
        var fade = Tweens.To(() => alpha, v => alpha = v, 1f, 1f).SetTarget(panel);
        var material = new object();
        var glow = 0f;
        // A plain object has no lifetime the engine could watch, so SetLink ties this tween to the
        // host object instead.
        var linked = Tweens.To(() => glow, v => glow = v, 1f, 1f).SetTarget(material).SetLink(host);

        Host.Step(3);
        Assert.Equal(3, calls);
        Objects.Destroy(t.SceneObject);
        Objects.Destroy(host);
        Host.Step(2);
        Assert.False(tween.IsActive);
        Assert.False(fade.IsActive);
        Assert.False(linked.IsActive);
        // Three updates plus one in the frame after Destroy. A total of 4 also shows that neither
        // OnComplete nor OnKill ran.
        Assert.Equal(4, calls); // the object lives until the end of the frame it was destroyed in
        Assert.Equal(0, Log.ErrorCount);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void StaleHandlesDoNothingOnceTheirBodyIsReused()
    {
        var first = 0f;
        var second = 0f;
        var old = Tweens.To(() => first, v => first = v, 1f, 0.1f);
        // 12 frames is twice the 0.1 s duration, so the first tween is over before the next one is
        // made.
        Host.Step(Fps / 5);
        Assert.False(old.IsActive);

        var fresh = Tweens.To(() => second, v => second = v, 1f, 1f).SetEase(Ease.Linear);
        // If the old handle still reached the new tween, the checks below would show it: Kill
        // would make it inactive, Pause would leave second at 0, and the quint ease would give
        // about 0.03 at half time instead of 0.5.
        old.Kill();
        old.Pause();
        old.SetEase(Ease.InQuint);
        Assert.NotEqual(old, fresh);
        Host.Step(Fps / 2);
        Assert.True(fresh.IsActive);
        Assert.Equal(0.5f, second, 3);
        // A default handle refers to no tween; it reads as inactive and accepts Kill without
        // throwing.
        Assert.False(default(Tween).IsActive);
        default(Tween).Kill();
    }

    [Fact]
    public void AFailingSetterStopsOnlyThatTween()
    {
        var good = 0f;
        var bad = Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom"), 1f, 1f);
        Tweens.To(() => good, v => good = v, 1f, 0.5f);
        Host.Step(Fps);
        Assert.False(bad.IsActive);
        Assert.Equal(1f, good);
        // 60 frames were stepped but only one error was logged, so the tween is dropped at its
        // first failure instead of throwing again each frame.
        Assert.Equal(1, Log.ErrorCount);
    }

    [Fact]
    public void ZeroDurationCompletesOnTheNextFrameAndBadDurationsAreRefused()
    {
        var value = 0f;
        var done = false;
        // Endless loops of zero length would never use up any time, so the tween must finish after
        // one frame despite the loop count of -1.
        Tweens.To(() => value, v => value = v, 3f, 0f).SetLoops(-1).OnComplete(() => done = true);
        Host.Step();
        Assert.Equal(3f, value);
        Assert.True(done);
        // The exception comes from Tweens.To itself, so the caller sees a bad duration at once and
        // not in a later frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => value, v => value = v, 1f, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.To(() => value, v => value = v, 1f, float.NaN));
    }

    [Fact]
    public void VectorAndColourTweensInterpolateEveryChannel()
    {
        var colour = new Color(1, 1, 1, 1);
        var offset = Vector2.Zero;
        var rotation = Quaternion.Identity;
        Tweens.To(() => colour, c => colour = c, new Color(0, 0.5f, 1, 0), 1f).SetEase(Ease.Linear);
        Tweens.To(() => offset, v => offset = v, new Vector2(2, -4), 1f).SetEase(Ease.Linear);
        Tweens.To(() => rotation, q => rotation = q, MathX.Euler(0, 90, 0), 1f).SetEase(Ease.Linear);
        // Halfway, green is between 1 and 0.5 at 0.75, while blue starts and ends at 1 and must
        // not drift.
        Host.Step(Fps / 2);
        Assert.Equal(0.5f, colour.R, 3);
        Assert.Equal(0.75f, colour.G, 3);
        Assert.Equal(1f, colour.B, 3);
        Assert.Equal(0.5f, colour.A, 3);
        Assert.Equal(1f, offset.X, 3);
        Assert.Equal(-2f, offset.Y, 3);
        Assert.True(MathX.Angle(rotation, MathX.Euler(0, 45, 0)) < 0.1f);
    }

    [Fact]
    public void EngineResetClearsTweensAndTheServiceHooksInAgain()
    {
        var value = 0f;
        var before = Tweens.To(() => value, v => value = v, 1f, 1f);
        Host.Step();
        Longroad.Engine.Hosting.EngineRuntime.Reset();
        Assert.False(before.IsActive);
        Assert.Equal(0, Tweens.ActiveCount);

        var after = 0f;
        // A new tween on the same host must still advance after the reset. If the tween service
        // were no longer driven by the frame loop, after would stay at 0.
        Tweens.To(() => after, v => after = v, 1f, 0.5f);
        Host.Step(Fps / 2);
        Assert.Equal(1f, after);
    }

    [Fact]
    public void ARoutineCanWaitForATweenToFinish()
    {
        var panel = new SceneObject("popup");
        var runner = panel.AddComponent<Probe>();
        var log = new List<string>();
        runner.StartRoutine(HideAfterShrink(panel.Transform, log));
        // 6 frames is half of the 0.2 s shrink, so the routine must still be waiting.
        Host.Step(Fps / 10);
        Assert.Empty(log);
        Assert.True(panel.ActiveSelf);
        // 13 frames in total: 12 for the shrink and one more so the routine can resume.
        Host.Step(Fps / 10 + 1);
        Assert.Equal(new[] { "shrunk" }, log);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0f, panel.Transform.LocalScale.X);
    }

    /// <summary>
    /// The yield holds the routine until the shrink is over, so the card is hidden only once its
    /// scale has reached zero; hiding it without the wait would cut the animation short.
    /// </summary>
    private static System.Collections.IEnumerator HideAfterShrink(Transform card, List<string> log)
    {
        yield return card.ScaleTo(0f, 0.2f).SetEase(Ease.InBack).WaitForCompletion();
        log.Add("shrunk");
        card.SceneObject.SetActive(false);
    }

    /// <summary>
    /// A component with no behaviour, used to start routines and to serve as a tween target that
    /// belongs to a scene object.
    /// </summary>
    private sealed class Probe : Component;
}
