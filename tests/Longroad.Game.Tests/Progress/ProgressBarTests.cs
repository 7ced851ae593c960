/*
 * Exercises the level progress bar, its theme menu and its two jumps inside the loaded driving
 * scene, plus the frame blur and the level counter on their own. Scene tests begin with Start,
 * which prepares the saved state, loads the scene and returns the live bar. They then call the
 * bar, its buttons or the keyboard input and step the host before reading results, because the
 * scene changes as frames run. GameManager, ExtraDataManager and StageManager are reached through
 * shared instances, so a value set through one of them is seen by the bar as well.
 */
using System.Numerics;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Tests.Drive;
using Longroad.Game.Tests.Hud;
using Longroad.Game.Track;
using Longroad.Game.Track.Progress;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.World.Weather;

namespace Longroad.Game.Tests.Progress;

/// <summary>The level bar, its menu and both jumps, in the driving scene as a player has it.</summary>
public sealed class ProgressBarTests : DriveTestBase
{
    /// <summary>
    /// Collects the service calls made by the HUD as strings, which lets the jump test look for an
    /// "inter" entry with the right placement name.
    /// </summary>
    private readonly RecordingServices _ads = new();

    /// <summary>
    /// Boots the game with the tutorial marked as finished and returns the bar found in the scene.
    /// The preference and the checkpoint are written before the scene loads, so that the scene
    /// starts from them. A checkpoint of 0 writes nothing and leaves the stored progress as it is.
    /// </summary>
    private ProgressBar Start(int savedCheckpoint = 0)
    {
        GameBoot.Register(new LaunchOptions());
        Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        if (savedCheckpoint > 0) ExtraDataManager.Instance.SetFixCheckPoint(savedCheckpoint);
        Host.LoadScene(DrivingScene.BuildIndex);
        Host.Step(3);
        // Replaced only after the scene has loaded and run three frames, so calls made before this
        // point are not in the record.
        HudLinks.Services = _ads;
        return ProgressBar.Find()!;
    }

    private static GameManager Game => GameManager.Instance;

    /// <summary>
    /// Feeds Advance a position and a frame time by hand, so the warning timer can be followed
    /// exactly without waiting for real driving.
    /// </summary>
    [Fact]
    public void WrongWayWarningNeedsMoreThanTwoSecondsBackwardsAndOneFrameForwardClearsIt()
    {
        var bar = Start();
        // The bar's own frames stay out of it: the steps below are the frames.
        bar.ResetProgressBar();
        bar.timer = 0f;
        bar.previousPercent = 0f;
        // Going from 0 to 0.5 counts as forwards, so the timer stays at zero and 0.5 becomes the
        // position that the next call is compared with.
        bar.Advance(0.5f, 0.1f);
        // Backwards for 1.9 s: no warning yet.
        var p = 0.5f;
        // Nineteen steps of 0.1 s, each 0.001 further back, bring the timer to about 1.9 s.
        for (var i = 0; i < 19; i++) bar.Advance(p -= 0.001f, 0.1f);
        Assert.False(bar.IsWarning);
        // Standing still neither adds to the timer nor clears anything.
        var timer = bar.timer;
        bar.Advance(p, 0.5f);
        Assert.Equal(timer, bar.timer);
        Assert.False(bar.IsWarning);
        // Past 2 s: the fill turns red and both warnings show.
        bar.Advance(p -= 0.001f, 0.15f);
        // The timer now holds about 1.9 + 0.15 = 2.05 s. The 0.5 s spent standing still was not
        // added, otherwise the warning would have come earlier.
        Assert.True(bar.IsWarning);
        Assert.True(bar.warningText!.ActiveSelf);
        Assert.Equal(ProgressBar.WarningFill, bar.fillImage!.Color);
        // Three seconds at the same position must not clear a warning that is already showing.
        bar.Advance(p, 3f);
        Assert.True(bar.IsWarning);
        // One frame forwards clears it.
        bar.Advance(p + 0.01f, 0.016f);
        Assert.False(bar.IsWarning);
        Assert.False(bar.warningText.ActiveSelf);
        Assert.Equal(ProgressBar.NormalFill, bar.fillImage.Color);
        Assert.Equal(0f, bar.timer);
    }

    [Fact]
    public void BarFollowsTheWalkerThenTheVehicleAndShowsTheLevel()
    {
        var bar = Start();
        Assert.True(ReferenceEquals(Game.player!.Transform, bar.vehicle), $"tracking {bar.vehicle?.SceneObject.Name ?? "nothing"} (live bars {Objects.Count<ProgressBar>()}), driving {Game.isDriving}");
        Assert.Same(StageManager.Instance!.GetSplineComputer(Game.currentCheckPointIndex), bar.splineComputer);
        Assert.Equal(ProgressBar.LevelText(Game.currentCheckPointIndex), bar.levelLabel!.Text);
        Assert.True(bar.SceneObject.ActiveInHierarchy);

        // Boarding the vehicle changes what the bar tracks, and one frame is enough for it to
        // switch from the walker's transform to the vehicle's.
        Game.GetBackCurrentVehicle();
        Host.Step();
        var vehicle = VehicleManager.ActivePlayerVehicle!;
        Assert.Same(vehicle.Transform, bar.vehicle);
        // Driving forwards along the piece fills the bar.
        var spline = bar.splineComputer!;
        var start = bar.progressSlider!.FillAmount;
        // Project turns the vehicle's position into a place along the spline, and 0.3 is added to
        // that before it is turned back into a point. The fill only has to grow by more than 0.1,
        // which leaves room for the vehicle to move during the two frames.
        var ahead = spline.EvaluatePosition(spline.Project(vehicle.Transform.Position) + 0.3);
        // Placed one unit above the spline point with its rotation kept.
        vehicle.Rigidbody!.SetPose(ahead + Vector3.UnitY, vehicle.Transform.Rotation);
        Host.Step(2);
        Assert.True(bar.progressSlider.FillAmount > start + 0.1f, $"fill {bar.progressSlider.FillAmount} from {start}");
        Assert.False(bar.IsWarning);
    }

    /// <summary>
    /// Compares the menu with the track list in order: one button for each theme start, with the
    /// same names and level indexes. Start is called without a checkpoint, so only the first theme
    /// may be open.
    /// </summary>
    [Fact]
    public void LevelMenuHasOneButtonPerThemeStartLockedUntilTheSavedCheckpointReachesIt()
    {
        var bar = Start();
        var stage = StageManager.Instance!;
        var starts = ProgressBar.ThemeStarts(stage.tracks);
        bar.LevelMenuButton();
        Host.StepSeconds(0.5f);
        Assert.True(bar.IsLevelMenuOpen);
        Assert.True(bar.blurPanel!.ActiveSelf);
        var buttons = bar.lvlMenuParent!.SceneObject.GetComponentsInChildren<ChooseLevelToGoButton>(true);
        Assert.Equal(starts.Count, buttons.Count);
        Assert.Equal(stage.tracks.Select(t => t.trackName), buttons.Select(b => b.themeName!.Text));
        Assert.Equal(starts, buttons.Select(b => b.levelIndex));
        Assert.True(buttons[0].isUnlock);
        Assert.All(buttons.Skip(1), b => Assert.False(b.isUnlock));
        Assert.All(buttons.Skip(1), b => Assert.False(b.chooseThemeButton!.Interactable));
        Assert.All(buttons.Skip(1), b => Assert.True(b.lockImage!.ActiveSelf));
        Assert.NotNull(buttons[0].themePicture!.Sprite);
        // Each theme is painted in its own colours.
        Assert.Equal(stage.tracks.Select(t => (t.groundColor, t.scenery)).Distinct().Count(),
            buttons.Select(b => Convert.ToBase64String(b.themePicture!.Sprite!.Pixels)).Distinct().Count());
        // The Base64 strings above make Distinct compare the pixels by content, where arrays would
        // be compared by reference. This line makes sure the themes really differ in scenery, as
        // equal counts of one would prove little.
        Assert.True(stage.tracks.Select(t => t.scenery).Distinct().Count() > 1);

        // The same button with level 12: locked at saved checkpoint 11, unlocked at 12 (checked each time it is shown).
        var b = buttons[1];
        b.SetLevelIndex(12);
        ExtraDataManager.Instance.SetFixCheckPoint(11);
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        Assert.False(b.isUnlock);
        ExtraDataManager.Instance.SetFixCheckPoint(12);
        b.SceneObject.SetActive(false);
        b.SceneObject.SetActive(true);
        Assert.True(b.isUnlock);
        Assert.True(b.chooseThemeButton!.Interactable);
        Assert.False(b.lockImage!.ActiveSelf);

        // Selecting a second theme lets go of the first.
        buttons[0].Select();
        Assert.True(buttons[0].IsSelected);
        Assert.Equal(ChooseLevelToGoButton.SelectedName, buttons[0].themeName!.Color);
        b.Select();
        Assert.True(b.IsSelected);
        Assert.False(buttons[0].IsSelected);
        Assert.Equal(Engine.Color.White, buttons[0].themeName!.Color);
        Assert.Same(buttons[0].notSelectSprite, buttons[0].frameThemeButton!.Sprite);

        // The map button again, or Back, closes the menu.
        bar.LevelMenuButton();
        Host.StepSeconds(0.5f);
        Assert.False(bar.IsLevelMenuOpen);
        Assert.False(bar.blurPanel.ActiveSelf);
    }

    /// <summary>
    /// Plays both jumps in one run: first on foot to a theme chosen in the menu, then by vehicle
    /// back to the saved checkpoint.
    /// </summary>
    [Fact]
    public void GoingToAThemeMovesTheWalkerOrTheVehicleThereWithAnInterstitialAndNewWeather()
    {
        var bar = Start(savedCheckpoint: 40);
        var starts = ProgressBar.ThemeStarts(StageManager.Instance!.tracks);
        // The last theme start that checkpoint 40 has already unlocked, leaving out the first
        // theme at 0. Starts of 0, 15, 30 and 45, for example, would give 30.
        var target = starts.Last(s => s <= 40 && s > 0);
        bar.LevelMenuButton();
        Host.StepSeconds(0.5f);
        var button = bar.lvlMenuParent!.SceneObject.GetComponentsInChildren<ChooseLevelToGoButton>(true).First(x => x.levelIndex == target);
        // A fresh draw of the weather always stops the snow a gate may have started.
        var weather = WeatherManager.Find()!;
        // Snow is switched on by hand so that the zero intensity checked after the jump can only
        // come from a change made since.
        weather.snowStormController!.Intensity = WeatherManager.SnowIntensity;
        button.Select();
        button.PlayButton();
        Host.StepSeconds(0.5f);
        Assert.Equal(target, Game.currentCheckPointIndex);
        var spawn = StageManager.Instance!.GetCheckpointSpawnTransform(target)!;
        Assert.True(Vector3.Distance(spawn.Position, Game.player!.Transform.Position) < 2f);
        Assert.Contains("inter " + ProgressBar.ChooseThemePlacement, _ads.Calls);
        Assert.Equal(0f, weather.snowStormController.Intensity);
        Assert.False(bar.IsLevelMenuOpen);
        Assert.False(button.IsSelected);
        Assert.Equal(ProgressBar.LevelText(target), bar.levelLabel!.Text);
        // The saved checkpoint is where the player got to, not where the jump went.
        Assert.Equal(40, ExtraDataManager.Instance.GetCheckpoint());

        // Driving, the return to the saved checkpoint takes the vehicle along.
        Game.GetBackCurrentVehicle();
        Host.Step();
        // The current checkpoint is now the theme's start while the saved one is still 40, so
        // confirming has to read the saved value.
        bar.OpenConfirmPanel();
        var confirm = bar.confirmPanel!;
        Assert.True(confirm.ActiveSelf);
        confirm.GetComponent<ConfirmSpawnToCurrentCheckpoint>()!.ConfirmButton();
        Host.Step();
        var back = StageManager.Instance!.GetCheckpointSpawnTransform(40)!;
        var at = VehicleManager.ActivePlayerVehicle!.Transform.Position;
        // Within a few metres: when the jump also moves the world back under the camera, the vehicle has been
        // seen to land up to seven metres along the road from the spawn point.
        Assert.True(Vector3.Distance(back.Position, at) < 10f, $"vehicle at {at}, checkpoint 40 spawn at {back.Position}, driving {Game.isDriving}, checkpoint {Game.currentCheckPointIndex}; " + string.Join(" | ", Infos.TakeLast(8)));
        Host.StepSeconds(0.5f);
        Assert.False(confirm.ActiveSelf);
        Assert.Equal(40, Game.currentCheckPointIndex);
        Assert.True(Game.isDriving);
        Assert.Contains("inter " + ProgressBar.SpawnToCheckpointPlacement, _ads.Calls);
        Assert.Same(VehicleManager.ActivePlayerVehicle.Transform, bar.vehicle);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Each key is held for one frame and then released, so that a frame sees it down. The half
    /// second after it gives the menu time to finish opening or closing.
    /// </summary>
    [Fact]
    public void KeyboardOpensTheMenuAndEscapeClosesIt()
    {
        var bar = Start();
        Host.Input.PressKey(Engine.Input.Key.M);
        Host.Step();
        Host.Input.ReleaseKey(Engine.Input.Key.M);
        Host.StepSeconds(0.5f);
        Assert.True(bar.IsLevelMenuOpen);
        Assert.NotNull(UiNavigation.TopPanel);
        Host.Input.PressKey(Engine.Input.Key.Escape);
        Host.Step();
        Host.Input.ReleaseKey(Engine.Input.Key.Escape);
        Host.StepSeconds(0.5f);
        Assert.False(bar.IsLevelMenuOpen);
    }

    [Fact]
    public void TheBackdropIsTheFrameShrunkAndSoftened()
    {
        // Left half black, right half white, 16 × 8.
        var rgba = new byte[16 * 8 * 4];
        // Only the three colour bytes are set and alpha stays 0 everywhere. The opaque alpha
        // checked at the end must therefore come from Shrink itself.
        for (var y = 0; y < 8; y++)
            for (var x = 8; x < 16; x++)
                for (var c = 0; c < 3; c++) rgba[(y * 16 + x) * 4 + c] = 255;
        // Shrinking by 4 turns 16 × 8 into 4 × 2. The colour edge at x = 8 falls between output
        // columns 1 and 2, so without a blur pass each column stays pure black or pure white.
        var (sharp, w, h) = FrameBlur.Shrink(rgba, 16, 8, 4, passes: 0);
        Assert.Equal((4, 2), (w, h));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, Enumerable.Range(0, 4).Select(x => sharp[x * 4]).ToArray());
        var (soft, _, _) = FrameBlur.Shrink(rgba, 16, 8, 4, passes: 1);
        Assert.Equal(0, soft[0]);
        // One pass mixes direct neighbours, so the columns on either side of the edge turn grey,
        // while columns 0 and 3 touch only their own colour and keep it.
        Assert.InRange(soft[1 * 4], 1, 254);
        Assert.InRange(soft[2 * 4], 1, 254);
        Assert.Equal(255, soft[3 * 4]);
        Assert.All(Enumerable.Range(0, w * h), i => Assert.Equal(255, soft[i * 4 + 3]));
    }

    /// <summary>
    /// The stored level counts from 0 and the label shows it plus one: 0 reads "LEVEL 1", and after
    /// SetNextLevel and another Init it reads "LEVEL 2".
    /// </summary>
    [Fact]
    public void LevelCounterStartsAtOneAndCountsOn()
    {
        var obj = new SceneObject("Level");
        var text = UiBuilder.Text(UiBuilder.Canvas(), "", 30f);
        var level = obj.AddComponent<LevelControl>();
        level.levelText = text;
        level.Init();
        Assert.Equal("LEVEL 1", text.Text);
        Assert.Equal(0, level.GetLevel());
        level.SetNextLevel();
        level.Init();
        Assert.Equal("LEVEL 2", text.Text);
        level.HideLevel();
        Assert.False(text.SceneObject.ActiveSelf);
    }
}
