/*
 * Walks the player's figure by dragging the on-screen stick with simulated mouse input in the
 * loaded driving scene. The stick is first shown to be active and topmost at its own centre, since
 * anything lying over it would take the press. The mouse is then pressed, dragged and released,
 * with the host stepped between changes so that frames see each state.
 */
using System.Numerics;
using Longroad.Engine.Characters;
using Longroad.Engine.Hosting;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Scenes;
using Longroad.Game.Tests.Drive;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Player;

public sealed class MouseWalkingTests : DriveTestBase
{
    [Fact]
    public void TheWalkingStickWalksTheFigureWithTheMouse()
    {
        GameBoot.Register(new LaunchOptions());
        Host.LoadScene(DrivingScene.BuildIndex);
        Guidance.TutorialKit.RemoveTutorial();
        Host.StepSeconds(1f);
        var controls = Objects.FindFirst<DrivingControls>()!;
        var stick = controls.walkingStick!;
        Assert.True(stick.SceneObject.ActiveInHierarchy);
        var centre = stick.Rect.ScreenCenter;
        var walker = Objects.FindFirst<CharacterMotor>()!;
        var start = walker.Transform.Position;
        var hit = UiEvents.RaycastTopmost(centre);
        Assert.True(hit != null, "nothing at " + centre);
        Assert.Equal("Walk Stick", hit!.SceneObject.Name);

        Host.Input.MoveMouse(centre);
        Host.Input.PressMouseButton();
        Host.Step();
        // Screen y grows downwards here: a drag of -60 must give a positive stick Y.
        Host.Input.MoveMouse(centre + new Vector2(0f, -60f));
        Host.Step(3);
        Assert.True(stick.Value.Y > 0.3f, "stick " + stick.Value);
        Host.StepSeconds(1.5f);
        Host.Input.ReleaseMouseButton();
        Host.Step();
        var walked = walker.Transform.Position - start;
        // Height is left out, so only ground distance counts.
        Assert.True(new Vector2(walked.X, walked.Z).Length() > 2f, $"walked {walked}");
        Assert.Equal(Vector2.Zero, stick.Value);
    }
}
