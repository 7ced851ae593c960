/*
 * Checks the TweenAnimation component, which builds a tween from its own settings and offers play,
 * reverse, pause and restart. One test clones a template that plays by itself, the other sets up a
 * looping spin that waits for a call. The settings have to be complete before the component comes
 * to life, so they are made on a template or on an inactive object.
 */
using System.Numerics;
using Longroad.Engine.Scene;

namespace Longroad.Engine.Tests.Tweens;

using Longroad.Engine.Tweens;

public sealed class TweenAnimationTests : EngineTestBase
{
    private const int Fps = 60;

    [Fact]
    public void AnAutoPlayedAnimationOpensAndPlaysBackToCloseThenOpensAgain()
    {
        // A screen's pop-in: from scale 0 to its authored scale with an overshoot.
        var template = SceneObject.CreateTemplate("Screen");
        var anim = template.AddComponent<TweenAnimation>();
        anim.Kind = TweenAnimationKind.Scale;
        anim.EndValue = Vector3.Zero;
        // Turns EndValue into the starting point: the scale goes from zero to the value the object
        // already had, here 1.
        anim.IsFrom = true;
        anim.Duration = 0.5f;
        anim.Ease = Ease.Linear;
        var screen = Objects.Instantiate(anim);
        var completed = 0;
        // Attached before the first step, so the opening run is counted as well.
        screen.Completed = () => completed++;

        Host.Step();
        // One frame of the 30 moves a linear tween by about 0.033 at most, hence the limit of
        // 0.05.
        Assert.True(screen.Transform.LocalScale.X < 0.05f); // the from value shows on the first frame
        Host.Step(Fps / 2);
        Assert.Equal(Vector3.One, screen.Transform.LocalScale);
        Assert.Equal(1, completed);
        Assert.True(screen.Tween.IsActive); // kept for closing

        screen.PlayBackwards();
        Host.Step(Fps / 4);
        Assert.Equal(0.5f, screen.Transform.LocalScale.X, 2);
        Host.Step(Fps / 4);
        Assert.Equal(Vector3.Zero, screen.Transform.LocalScale);

        screen.PlayForward();
        Host.Step(Fps / 2);
        Assert.Equal(Vector3.One, screen.Transform.LocalScale);
        // Two after three runs: opening and reopening count, playing backwards to the start does
        // not.
        Assert.Equal(2, completed);
        Assert.Equal(1f, template.Transform.LocalScale.X); // the template is never animated
    }

    [Fact]
    public void AWheelSpinLoopsPausesAndRestartsOnItsOwnTarget()
    {
        var car = new SceneObject("car");
        var wheel = SceneObject.CreateChild("wheel", car);
        // Keeps the component from starting with default settings when it is added. Activating the
        // car further down starts it with the values set in between.
        car.SetActive(false);
        var spin = car.AddComponent<TweenAnimation>();
        spin.Kind = TweenAnimationKind.LocalRotate;
        spin.Target = wheel.Transform;
        spin.EndValue = new Vector3(360, 0, 0);
        spin.RotateMode = RotateMode.LocalAxisAdd;
        spin.Duration = 1f;
        spin.Ease = Ease.Linear;
        spin.Loops = -1;
        spin.AutoPlay = false;
        car.SetActive(true);

        Host.Step(Fps / 4);
        Assert.True(spin.Tween.IsActive);
        // With AutoPlay off the tween exists but is paused, so the wheel has not turned.
        Assert.False(spin.Tween.IsPlaying);
        Assert.Equal(Quaternion.Identity, wheel.Transform.LocalRotation);

        spin.Restart();
        Host.Step(Fps / 4);
        // A quarter of a second is a quarter of 360 degrees. The car must not turn, because the
        // component acts on its Target and not on its own object.
        Assert.True(MathX.Angle(wheel.Transform.LocalRotation, MathX.Euler(90, 0, 0)) < 0.1f);
        Assert.Equal(Quaternion.Identity, car.Transform.LocalRotation);
        spin.Pause();
        var held = wheel.Transform.LocalRotation;
        Host.Step(10);
        Assert.Equal(held, wheel.Transform.LocalRotation);
        spin.Restart();
        // 75 frames are 450 degrees, which looks like 90. The match also shows that Restart went
        // back to the start, since going on from the held 90 would end at 180.
        Host.Step(Fps * 5 / 4);
        Assert.True(MathX.Angle(wheel.Transform.LocalRotation, MathX.Euler(90, 0, 0)) < 0.1f); // a turn and a quarter

        Objects.Destroy(car);
        Host.Step();
        Assert.False(spin.Tween.IsActive);
    }
}
