using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Characters;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Game.Core;
using Longroad.Game.UI;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.World.Characters;
using Longroad.Game.World.Hazards;

namespace Longroad.Game.MiniGames;

/// <summary>The games played in the driving world itself.</summary>
public enum InWorldGame
{
    None,
    Pushing,
    Racing,
}

/// <summary>
/// Takes the player on foot from a start ring at a station to the pushing arena or the race course (both
/// stand apart from the road, in their own space) and back to the ring when the game is over: the camera,
/// the HUD's labels and the player's tag are set for the game and put back afterwards.
/// </summary>
public sealed class InWorldGames : Component, IWorldOriginListener
{
    /// <summary>Seconds after coming back during which the rings let the player walk off.</summary>
    public const float ReentryPause = 2f;

    /// <summary>How far from the ring's centre the player is put back, metres.</summary>
    public const float ReturnOffset = 3.5f;

    public PushingZone? pushingZone;
    public SceneObject? pushingArena;
    public RacingTrack? racingTrack;
    public SceneObject? raceCourse;
    public Player? player;
    public OrbitCamera? followCamera;

    public InWorldGame Current { get; private set; }

    /// <summary>Games played to the end (won, or finished the race) since the scene started.</summary>
    public int Finished { get; private set; }

    private Vector3 _returnPosition;
    private Quaternion _returnRotation = Quaternion.Identity;
    private float _cameraDistance;
    private string _playerTag = "";
    private bool _progressBarShown;
    private float _pause;
    private bool _callShown;

    public static InWorldGames? Find() => Objects.FindFirst<InWorldGames>();

    /// <summary>The way back is a world position: it moves with the origin (which moves when the player goes far).</summary>
    public void OnWorldOriginShifted(Vector3 delta) => _returnPosition -= delta;

    /// <summary>Beyond this distance from the game's ground the player has left it some other way (a respawn), metres.</summary>
    public const float LeftBehindDistance = 120f;

    protected override void OnFrame()
    {
        _pause -= Time.DeltaTime;
        if (Current == InWorldGame.None || player == null) return;
        var ground = Current == InWorldGame.Pushing ? pushingArena : raceCourse;
        if (ground != null && Vector3.Distance(player.Transform.Position, ground.Transform.Position) > LeftBehindDistance)
        {
            // The HUD's respawn took the player back to the road: the game ends where they are.
            Log.Info($"In-world game: {Current} abandoned");
            End(teleport: false);
        }
    }

    /// <summary>True when a ring may take the player now.</summary>
    public bool CanEnter => Current == InWorldGame.None && _pause <= 0f && player != null && !HudLinks.Game.IsDriving;

    /// <summary>Takes the player into <paramref name="game"/>; afterwards they come back beside <paramref name="ring"/>, on its right.</summary>
    public bool Enter(InWorldGame game, Transform ring)
    {
        if (!CanEnter || game == InWorldGame.None || player == null) return false;
        // Back beside the ring on the road's side (a ring's right), clear of the other ring along the forecourt.
        var back = Vector3.Transform(Vector3.UnitX, ring.Rotation);
        back.Y = 0f;
        back = back.LengthSquared() > 1e-6f ? Vector3.Normalize(back) : Vector3.UnitZ;
        _returnPosition = ring.Position + back * ReturnOffset + new Vector3(0f, 0.2f, 0f);
        _returnRotation = ring.Rotation;
        _cameraDistance = followCamera?.Distance ?? 6f;
        _playerTag = player.SceneObject.Tag;
        var hud = UIDashboardDisplay.HaveInstance ? UIDashboardDisplay.Instance : null;
        _progressBarShown = hud?.progressBar?.ActiveSelf ?? false;
        // The vehicle cannot come to the arena: no calling it while a game runs.
        _callShown = hud?.callVehicleBackButton?.ActiveSelf ?? false;
        hud?.callVehicleBackButton?.SetActive(false);
        hud?.progressBar?.SetActive(false);
        Current = game;
        Log.Info($"In-world game: {game} started");
        if (game == InWorldGame.Pushing)
        {
            hud?.DisplayAliveLabel();
            pushingArena?.SetActive(true);
            pushingZone?.SceneObject.SetActive(true);
        }
        else
        {
            // The finish line tells the player's body from the rivals' by its tag.
            player.SceneObject.Tag = EndingPosition.PlayerTag;
            raceCourse?.SetActive(true);
            racingTrack?.SceneObject.SetActive(true);
            if (player.motor != null) player.motor.CanMove = false;
            var ui = UIManager.Instance?.OpenUI<RacingGameUI>();
            if (ui != null)
            {
                ui.characterController = hud?.characterButton;
                if (ui.GetComponentInChildren<ProgressBarRacing>() is { } bar)
                {
                    bar.player = player.Transform;
                    bar.splineComputer = raceCourse?.GetComponentInChildren<Engine.Splines.Spline>();
                }
                ui.characterController?.SetActive(false);
            }
        }
        return true;
    }

    public void StartRace()
    {
        if (Current != InWorldGame.Racing) return;
        if (player?.motor != null) player.motor.CanMove = true;
        racingTrack?.Go();
    }

    public void RestartPushing()
    {
        if (Current != InWorldGame.Pushing || pushingZone == null) return;
        pushingZone.Restart();
    }

    /// <summary>Back to the drive beside the ring the game was entered from.</summary>
    public void Leave() => End(teleport: true);

    private void End(bool teleport)
    {
        if (Current == InWorldGame.None || player == null) return;
        var won = Current == InWorldGame.Pushing ? pushingZone?.IsWon == true : racingTrack != null && RacingPlace > 0;
        if (won) Finished++;
        Log.Info($"In-world game: {Current} over{(won ? ", played to the end" : "")}");
        if (Current == InWorldGame.Pushing)
        {
            pushingZone?.characterPushingPool.Collect();
            pushingZone?.SceneObject.SetActive(false);
            pushingArena?.SetActive(false);
            UIManager.Instance?.CloseUI<WinPushingGameUI>();
            UIManager.Instance?.CloseUI<PushedOutUI>();
        }
        else
        {
            racingTrack?.SceneObject.SetActive(false);
            raceCourse?.SetActive(false);
            UIManager.Instance?.CloseUI<RacingGameUI>();
        }
        player.SceneObject.Tag = _playerTag;
        if (player.motor != null) player.motor.CanMove = true;
        if (teleport) player.Teleport(_returnPosition, _returnRotation);
        player.ChangeAnim(Character.AnimIdle);
        if (followCamera != null) followCamera.Distance = _cameraDistance;
        if (UIDashboardDisplay.HaveInstance)
        {
            var hud = UIDashboardDisplay.Instance;
            hud.aliveLabel?.SceneObject.SetActive(false);
            hud.progressBar?.SetActive(_progressBarShown);
            hud.characterButton?.SetActive(true);
            hud.callVehicleBackButton?.SetActive(_callShown);
        }
        Current = InWorldGame.None;
        _pause = ReentryPause;
    }

    /// <summary>The player's place in the race under way; 0 before the finish.</summary>
    public int RacingPlace => UIManager.Instance is { } m && m.IsLoaded<RacingGameUI>() ? m.GetUI<RacingGameUI>().Place : 0;
}

/// <summary>A ring on a station's forecourt: walking into it on foot starts its game.</summary>
public sealed class InWorldGameRing : Component
{
    public InWorldGame game;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.IsTrigger || other.AttachedRigidBody?.GetComponent<Player>() == null) return;
        InWorldGames.Find()?.Enter(game, Transform);
    }
}
