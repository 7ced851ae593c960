/*
 * Gives HUD tests a ready HUD, a ground, a car and recorders in place of the game controller and
 * ads services. The constructor installs the recorders in the static HudLinks and starts listening
 * for sounds, so both are in place before a test calls OpenHud. Tests then read the Calls lists,
 * the Sounds list and the HUD's own state. Dispose takes the sound listener off again.
 */
using System.Numerics;
using Longroad.Engine.Audio;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Tests.Screens;
using Longroad.Game.UI;
using Longroad.Game.UI.Sound;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Hud;

/// <summary>
/// A live HUD as the screen manager makes it, the game controller and the ads facade replaced by
/// recorders, every effect the HUD plays counted.
/// </summary>
public abstract class HudTestBase : ScreensTestBase
{
    protected readonly RecordingGame Game = new();
    protected readonly RecordingServices Services = new();
    protected readonly List<SoundEffect> Sounds = new();

    protected HudTestBase()
    {
        UiSetup.Register();
        HudLinks.Game = Game;
        HudLinks.Services = Services;
        // The event is static: without the matching removal in Dispose, this instance would stay
        // subscribed and go on recording sounds from later tests.
        SoundManager.Played += OnPlayed;
        Preferences.SetInt(PrefKeys.FinishTutorial, 1);
    }

    public override void Dispose()
    {
        SoundManager.Played -= OnPlayed;
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    private void OnPlayed(SoundEffect effect, AudioClip clip) => Sounds.Add(effect);

    /// <summary>
    /// Counted afresh from Sounds on each read, so compare it with an earlier value to measure a
    /// single press.
    /// </summary>
    protected int Clicks => Sounds.Count(s => s == SoundEffect.ButtonClick);

    /// <summary>
    /// The HUD made from its template through the screen manager, opened and through its first frame.
    /// With <paramref name="tutorialPanel"/> the scene has a first-run tutorial that runs until it is finished.
    /// </summary>
    protected UIDashboardDisplay OpenHud(bool tutorialPanel = false)
    {
        DashboardBuilder.Register();
        // A build with a garage screen: the HUD offers its Garage button.
        if (!Templates.Exists(DashboardBuilder.GarageScreenPath)) Templates.Register(DashboardBuilder.GarageScreenPath, SceneObject.CreateTemplate("Garage"));
        var manager = new SceneObject("UIManager").AddComponent<UIManager>();
        // Has to be set before OpenUI, so that the manager already has the panel when it opens the
        // HUD.
        if (tutorialPanel) manager.tutorialPanel = new SceneObject("Tutorial");
        var hud = manager.OpenUI<UIDashboardDisplay>();
        // Carries the HUD through its first frame, so callers receive it started and laid out.
        Host.Step();
        return hud;
    }

    /// <summary>
    /// A box 1 thick centred at -0.5, so its top is at height 0 and a car spawned at 0.6 drops only
    /// a little.
    /// </summary>
    protected static BoxCollider FlatGround()
    {
        var obj = new SceneObject("Ground");
        obj.Transform.Position = new Vector3(0f, -0.5f, 0f);
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 1f, 400f);
        return box;
    }

    /// <summary>
    /// Pass false for player to get a parked car that a test can then get into. Height is where the
    /// car starts, not where it comes to rest.
    /// </summary>
    protected static VehicleController SpawnCar(bool player = true, float height = 0.6f)
    {
        var template = VehicleFactory.CreateTemplate(new VehicleTuning { Name = "Test Car" });
        return VehicleManager.Spawn(template, new Vector3(0f, height, 0f), Quaternion.Identity, player, player, true);
    }
}

/// <summary>
/// Notes each command by method name, in call order, and carries none of them out. Only the two
/// view switches change IsDriving, so the HUD sees a consistent driving state.
/// </summary>
public sealed class RecordingGame : IHudGameController
{
    public readonly List<string> Calls = new();
    public bool IsDriving { get; set; }
    public int CurrentCheckPointIndex { get; set; }
    /// <summary>
    /// Null until a distance is first set, which tells "never called" from a distance of 0.
    /// </summary>
    public float? CameraDistance;

    public void SwitchToDrivingView(VehicleController vehicle)
    {
        Calls.Add(nameof(SwitchToDrivingView));
        IsDriving = true;
    }

    public void SwitchToCharacterView()
    {
        Calls.Add(nameof(SwitchToCharacterView));
        IsDriving = false;
    }

    public void RespawnToCurrentCheckpoint() => Calls.Add(nameof(RespawnToCurrentCheckpoint));
    public void RespawnPlayerToCurrentCheckpoint() => Calls.Add(nameof(RespawnPlayerToCurrentCheckpoint));
    public void UnstuckBooster() => Calls.Add(nameof(UnstuckBooster));
    public void GetBackCurrentVehicle() => Calls.Add(nameof(GetBackCurrentVehicle));
    public void DisplayCarGargage() => Calls.Add(nameof(DisplayCarGargage));

    public void SetVehicleCameraDistance(float distance)
    {
        Calls.Add(nameof(SetVehicleCameraDistance));
        CameraDistance = distance;
    }
}

public sealed class RecordingServices : IHudServices
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// The last reward callback, kept and not run. A test invokes it to play a completed ad, or
    /// leaves it alone to play an abandoned one.
    /// </summary>
    public Action? PendingReward;

    public void ShowInterstitial(string placement) => Calls.Add("inter " + placement);
    public void ShowInterstitialTeaBreak(string placement) => Calls.Add("teabreak " + placement);

    public void ShowAdsReward(Action onRewarded, string placement, bool isAutoLog)
    {
        // Tests compare this text exactly, and a bool prints with a capital, as in "reward
        // rwd_continue True".
        Calls.Add($"reward {placement} {isAutoLog}");
        PendingReward = onRewarded;
    }

    public void LogEndGameLose(int level) => Calls.Add("lose " + level);
}
