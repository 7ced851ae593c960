using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.MiniGames;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Autopilot;

/// <summary>
/// The trip into a mini-game from its gate beside a station, once the gate is unlocked: the autopilot stops
/// near the gate, gets off with the HUD's button, walks into the gate's zone, presses Play in the chooser,
/// and leaves the rest to the mini-game's own pilot, which plays to its win screen and presses Home. Back in
/// the driving world the drive goes on. Each chooser entry is entered once per run (the stretching vehicle's
/// gate twice: the car, then the animal through the chooser's switch).
/// </summary>
public sealed class MiniGameGateVisit
{
    /// <summary>How near (flat) the vehicle gets to an open gate before stopping for it, metres.</summary>
    public float stopDistance = 40f;

    /// <summary>Off in tests that follow one drive in one driving world.</summary>
    public bool enabled = true;

    /// <summary>
    /// Whether a game's second variant (the stretching animal) may be played yet; the driver holds it back while a
    /// visit of its own that a scene change would undo is under way.
    /// </summary>
    public bool variantsToo = true;

    /// <summary>Seconds of stopping, walking and choosing before the gate is given up.</summary>
    public float giveUpSeconds = 60f;

    /// <summary>Seconds the chooser stays up before Play is pressed, as a player's eye would take.</summary>
    public const float ChooserPause = 0.6f;

    public enum Phase
    {
        None,
        Stopping,
        Walking,
        Choosing,
    }

    private static readonly HashSet<int> s_entered = new();

    /// <summary>The kind the autopilot went into and has not come back from yet; None otherwise.</summary>
    public static MiniGame Playing { get; private set; }

    /// <summary>Chooser entries entered from their gates this run.</summary>
    public static int Entered => s_entered.Count;

    /// <summary>Mini-games the autopilot came back from to the drive this run.</summary>
    public static int Returned { get; private set; }

    [ResetOnStart]
    private static void ResetState()
    {
        s_entered.Clear();
        Playing = MiniGame.None;
        Returned = 0;
    }

    /// <summary>True while the autopilot is inside <paramref name="kind"/>'s scene having entered from the drive.</summary>
    public static bool IsVisiting(MiniGame kind) => kind != MiniGame.None && Playing == kind;

    public Phase Current { get; private set; }
    public MiniGameCheckZone? Target { get; private set; }

    private readonly List<MiniGameCheckZone> _zones = new();
    private float _timer;
    private int _search;

    /// <summary>
    /// One frame; true while the visit has the vehicle or the walker. The first frame in the driving world after
    /// a mini-game notes the way back. While <paramref name="busy"/> (on the way to a repair) no new gate is picked.
    /// </summary>
    public bool Step(GameManager game, bool busy = false)
    {
        if (Playing != MiniGame.None)
        {
            Returned++;
            Log.Info($"Autopilot: back on the road from the {NameOf(Playing)}");
            Playing = MiniGame.None;
        }
        switch (Current)
        {
            case Phase.None:
                return enabled && !busy && game.isDriving && Look(game);
            case Phase.Stopping:
                return Stop(game);
            case Phase.Walking:
                return Walk(game);
            default:
                return Choose();
        }
    }

    private bool Look(GameManager game)
    {
        if (--_search > 0) return false;
        _search = 15;
        var vehicle = VehicleManager.ActivePlayerVehicle;
        if (vehicle == null) return false;
        var zone = OpenGateNear(vehicle.Transform.Position);
        if (zone == null) return false;
        Target = zone;
        Current = Phase.Stopping;
        _timer = 0f;
        Log.Info($"Autopilot: stops for the {NameOf(zone.miniGameType)} gate");
        return Stop(game);
    }

    private MiniGameCheckZone? OpenGateNear(Vector3 from)
    {
        _zones.Clear();
        Objects.FindAll(_zones);
        foreach (var zone in _zones)
        {
            var kind = zone.miniGameType;
            if (!zone.isUnlockMiniGame || NextEntry(kind, variantsToo) < 0 || !zone.SceneObject.ActiveInHierarchy) continue;
            var d = zone.Transform.Position - from;
            d.Y = 0f;
            if (d.Length() <= stopDistance) return zone;
        }
        return null;
    }

    private bool Stop(GameManager game)
    {
        if (GiveUp()) return false;
        if (!game.isDriving)
        {
            Current = Phase.Walking;
            return true;
        }
        var vehicle = VehicleManager.ActivePlayerVehicle;
        if (vehicle == null) return false;
        vehicle.overrideInputs = true;
        vehicle.inputs.Throttle = 0f;
        vehicle.inputs.Brake = 1f;
        vehicle.inputs.Steer = 0f;
        vehicle.inputs.Handbrake = 1f;
        if (MathF.Abs(vehicle.ForwardSpeed) < 0.5f && vehicle.isGrounded && UIDashboardDisplay.HaveInstance)
        {
            vehicle.inputs.Handbrake = 0f;
            UIDashboardDisplay.Instance.GetOffButton();
        }
        return true;
    }

    private bool Walk(GameManager game)
    {
        if (GiveUp()) return false;
        if (Chooser() is { IsShow: true })
        {
            Current = Phase.Choosing;
            _timer = 0f;
            if (game.player?.motor is { } still) still.Input.Move = Vector2.Zero;
            return true;
        }
        var walker = game.player?.motor;
        if (walker == null || !walker.SceneObject.ActiveInHierarchy || !Component.Exists(Target)) return true;
        InWorldGamePilot.WalkTo(walker, Target!.Transform.Position);
        return true;
    }

    private bool Choose()
    {
        var chooser = Chooser();
        _timer += Time.UnscaledDeltaTime;
        if (chooser == null || !chooser.IsShow)
        {
            // Closed by something else: walk in again.
            Current = Phase.Walking;
            return true;
        }
        if (_timer < ChooserPause) return true;
        var kind = MiniGameScenes.KindAt(chooser.numberGame);
        var wanted = NextEntry(kind, variantsToo);
        if (wanted >= 0 && wanted != chooser.numberGame && chooser.btnVariant != null && chooser.btnVariant.SceneObject.ActiveInHierarchy)
        {
            // The other variant of the same game is the one not played yet: switch, and look again a moment later.
            chooser.btnVariant.Click();
            _timer = 0f;
            return true;
        }
        if (chooser.btnPlay == null || !chooser.btnPlay.Interactable || !chooser.btnPlay.SceneObject.ActiveInHierarchy) return true;
        s_entered.Add(chooser.numberGame);
        Playing = kind;
        Current = Phase.None;
        Target = null;
        Log.Info($"Autopilot: plays the {MiniGameScenes.EntryName(chooser.numberGame)} from its gate");
        chooser.btnPlay.Click();
        return true;
    }

    /// <summary>Past the time allowed: this kind is left for the run and the drive goes on (back to the vehicle on foot).</summary>
    private bool GiveUp()
    {
        _timer += Time.DeltaTime;
        if (_timer <= giveUpSeconds) return false;
        var kind = Target != null ? Target.miniGameType : MiniGame.None;
        Log.Info($"Autopilot: no way into the {NameOf(kind)} from its gate; skipped");
        for (var e = 1; e < MiniGameScenes.EntryCount; e++)
            if (MiniGameScenes.KindAt(e) == kind) s_entered.Add(e);
        Current = Phase.None;
        Target = null;
        Chooser()?.Close();
        return true;
    }

    /// <summary>The first entry of <paramref name="kind"/> with a scene in this build not entered yet this run; −1 when none is left.</summary>
    private static int NextEntry(MiniGame kind, bool variants)
    {
        for (var e = 1; e < MiniGameScenes.EntryCount; e++)
        {
            if (MiniGameScenes.KindAt(e) != kind || s_entered.Contains(e) || (!variants && MiniGameScenes.IsVariantEntry(e))) continue;
            if (Engine.Scene.Scenes.IsRegistered(MiniGameScenes.BuildIndexOf(e))) return e;
        }
        return -1;
    }

    private static string NameOf(MiniGame kind) => MiniGameScenes.DisplayName(kind);

    private static UIChooseMinigames? Chooser() =>
        UIDashboardDisplay.HaveInstance ? UIDashboardDisplay.Instance.uIChooseMinigames?.GetComponent<UIChooseMinigames>() : null;
}
