/*
 * Runs two real mini-game scenes and checks that the pause menu freezes them, keeps their keys
 * from reaching them and leads back to the drive. Each test registers a stub drive scene, brings a
 * game to a state where it reacts to input, pauses it and compares its state before and after
 * further key presses. It then resumes, to show that the same game still moves, and leaves through
 * the menu.
 */
using Longroad.Engine.Input;
using Longroad.Engine.Storage;
using Longroad.Game.MiniGames.DoReMi;
using Longroad.Game.MiniGames.Glass;
using Longroad.Game.Tests.Hud;
using Longroad.Game.UI;
using Longroad.Tests.Shared;

namespace Longroad.Game.Tests.MiniGames;

/// <summary>The pause menu inside the mini-games: Escape or the pad's Start stops the game, its keys stay the menu's, and it leads back to the drive.</summary>
public sealed class MiniGamePauseTests : HudTestBase
{
    private bool _drivingBuilt;

    /// <summary>
    /// Looked up on each use, so after a scene change it gives whichever menu is current then.
    /// </summary>
    private static PauseMenu Menu => PauseMenu.Current!;

    /// <summary>
    /// Stands in for the drive as scene 1. Its builder only sets a flag, which is how the tests
    /// know that the scene was really loaded.
    /// </summary>
    private void RegisterDrive() => Engine.Scene.Scenes.Register(1, "Driving", _ => _drivingBuilt = true);

    private void Tap(Key key) => Host.Tap(key);

    [Fact]
    public void OnTheGlassBridgeEscapePausesTheArrowsMoveOnlyTheMenuAndBackToTheDriveGoesHome()
    {
        RegisterDrive();
        Preferences.SetInt("CurrentLevel", 0);
        GlassBridgeScene.Register();
        Host.LoadScene(GlassBridgeScene.BuildIndex);
        var m = GlassDownManager.Ins!;
        Host.Step();
        // Waits until the game accepts a jump before numNow is read. Otherwise an unchanged number
        // under the pause could just mean that the game was not ready for the key.
        Assert.True(Host.StepUntil(() => m.IsWaitingForTap, 600));
        var before = m.numNow;

        Tap(Key.Escape);
        Assert.True(Menu.IsOpen);
        Assert.Equal(0f, Engine.Timing.Time.TimeScale);
        Assert.True(Menu.leaveButton!.SceneObject.ActiveSelf);
        Assert.False(Menu.optionsButton!.SceneObject.ActiveSelf);
        Tap(Key.LeftArrow);
        Tap(Key.D);
        Assert.Equal(before, m.numNow);
        Assert.False(_drivingBuilt);

        // Escape again resumes, and the game takes its keys back.
        Tap(Key.Escape);
        Assert.False(Menu.IsOpen);
        Assert.Equal(1f, Engine.Timing.Time.TimeScale);
        Tap(Key.LeftArrow);
        Assert.NotEqual(before, m.numNow);

        Host.Input.ConnectGamepad();
        Host.Tap(GamepadButton.Start);
        Assert.True(Menu.IsOpen);
        Menu.leaveButton.Click();
        Assert.False(Menu.IsOpen);
        Assert.True(Host.StepUntil(() => _drivingBuilt, 300));
        // Back on the road nothing offers to leave a mini-game.
        Host.Step(2);
        // The menu is opened directly, after two steps in the new scene, to show that the leave
        // button depends on where the player is.
        Menu.Open();
        Assert.False(Menu.leaveButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public void InDoReMiThePausedClimbStandsStillAndIgnoresTheTapKey()
    {
        RegisterDrive();
        // Tap mode with the tutorial marked as done lets the single Space below start the climb.
        Preferences.SetInt(DoReMiKeys.IsPlaying, DoReMiKeys.ModeTap);
        Preferences.SetInt(DoReMiKeys.Tutorial, 1);
        var manager = DoReMiScene.BuildAll();
        Host.Step();
        Tap(Key.Space);
        Assert.Equal(GameState.IN_GAME, manager.GameState);
        Host.Step(30);

        Tap(Key.Escape);
        Assert.True(Menu.IsOpen);
        var map = manager.squereMove!.mapMove!.Transform.Position;
        var height = manager.squereMove.Height;
        // The key is held for 30 steps, not just tapped, so a climb that read the held state while
        // paused would show up in the position or the height.
        Host.Input.PressKey(Key.Space);
        Host.Step(30);
        Host.Input.ReleaseKey(Key.Space);
        Host.Step();
        Assert.Equal(map, manager.squereMove.mapMove.Transform.Position);
        Assert.Equal(height, manager.squereMove.Height);

        Menu.resumeButton!.Click();
        Host.Step(30);
        // The map slides towards negative Z as the climb goes on. More than 2 units in 30 steps
        // shows that it is running again and that the earlier stillness came from the pause.
        Assert.True(manager.squereMove.mapMove.Transform.Position.Z < map.Z - 2f);

        // The mode menu's Back pauses too, and the menu leads back to the drive.
        manager.OnClickBtnBackChoose();
        Host.Step();
        Tap(Key.Escape);
        Assert.True(Menu.IsOpen);
        Assert.True(Menu.leaveButton!.SceneObject.ActiveSelf);
        Menu.leaveButton.Click();
        Assert.True(Host.StepUntil(() => _drivingBuilt, 300));
    }
}
