using System.Globalization;
using Longroad.Engine;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;

namespace Longroad.Game.Vehicle.Replay;

/// <summary>
/// Records the player's drives and plays them back. R (or a press of the pad's right stick, or the HUD's record button)
/// starts recording the vehicle the player drives and, pressed again, stops and saves the recording in the
/// data directory; a recording chosen in the replay list drives the player's vehicle from where that drive
/// began until it ends. The HUD's record label follows <see cref="VehicleManager.RecordMode"/>, which the
/// recorder and the replay set.
/// </summary>
public sealed class DriveRecordControl : SceneSingleton<DriveRecordControl>
{
    // The key and pad button chosen on the controls screen (R and the right stick press by default).
    private Key _recordKey = Key.R;
    private GamepadButton _recordButton = GamepadButton.RightStickPress;
    private Action? _onBindingsChanged;

    /// <summary>A replay further than this from its recorded line (metres) was moved by something else and stops.</summary>
    public const double GiveUpDistance = 10.0;

    private DriveRecorder? _recorder;
    private DriveReplay? _replay;
    private int _replayStartCoins;
    private int _replayCollisions;
    private Action<VehicleController, Engine.Physics.Collision>? _onCollided;

    public bool IsRecording => _recorder is { IsRecording: true };
    public bool IsReplaying => _replay is { IsPlaying: true };

    /// <summary>What the last action came to, for the replay list and the log ("Saved …", "Can't play …").</summary>
    public string Status { get; private set; } = "";

    /// <summary>Where the last recording was saved (empty before the first).</summary>
    public string LastSavedPath { get; private set; } = "";

    /// <summary>The last replay that ran to its end (or was stopped), kept for its figures.</summary>
    public DriveReplay? LastReplay { get; private set; }

    /// <summary>Raised with <see cref="Status"/> whenever it changes.</summary>
    public event Action<string>? StatusChanged;

    protected override void OnEnabled()
    {
        _onBindingsChanged ??= ReadBindings;
        Vehicle.Input.ControlBindings.Changed += _onBindingsChanged;
        ReadBindings();
    }

    protected override void OnDisabled()
    {
        if (_onBindingsChanged != null) Vehicle.Input.ControlBindings.Changed -= _onBindingsChanged;
    }

    private void ReadBindings()
    {
        _recordKey = Vehicle.Input.ControlBindings.KeyOf(Vehicle.Input.ControlBindings.Record);
        _recordButton = Vehicle.Input.ControlBindings.ButtonOf(Vehicle.Input.ControlBindings.Record) ?? GamepadButton.RightStickPress;
    }

    protected override void OnFrame()
    {
        // The recorder lets go by itself when its vehicle goes (destroyed, swapped in the garage): keep what it has.
        if (_recorder != null && !_recorder.IsRecording) StopRecording();
        // An award's pop-up holds the vehicle until the player answers it, and the answer is not part of the
        // drive: the recording ends where the pop-up came up, and so does its replay.
        if (_recorder != null && IsPopUpShowing())
        {
            Log.Info("Drive recording ends: an award's pop-up came up.");
            StopRecording();
        }
        if (_replay != null && !_replay.IsPlaying && !_replay.IsFinished) EndReplay(_replay);
        // With a menu or dialog on top, the keys and buttons are the menu's.
        if (Engine.UI.UiNavigation.TopPanel != null) return;
        if (InputSystem.Keyboard.WasPressedThisFrame(_recordKey) || InputSystem.Gamepad.WasPressedThisFrame(_recordButton)) ToggleRecording();
    }

    /// <summary>The R key and the HUD button: start recording the player's vehicle, or stop and save; stops a replay.</summary>
    public void ToggleRecording()
    {
        if (IsReplaying)
        {
            StopReplay();
            return;
        }
        if (IsRecording)
        {
            StopRecording();
            return;
        }
        var vehicle = VehicleManager.ActivePlayerVehicle;
        if (vehicle == null || vehicle.Rigidbody == null)
        {
            SetStatus("Get in your vehicle to record a drive.");
            return;
        }
        // The world around the drive is drawn afresh from this seed at the next frame, so a replay can draw it the same.
        var seed = Engine.GameRandom.Range(0, int.MaxValue);
        _startTags.Clear();
        _recorder = DriveRecorder.StartAtNextFrame(vehicle, VehicleName(), seed, () =>
        {
            _startCheckpoint = Checkpoint();
            DriveWorld.StartRecording(_startTags, _startCheckpoint);
        });
        _startCheckpoint = Checkpoint();
        SetStatus("Recording…");
    }

    private int _startCheckpoint;
    private readonly Dictionary<string, string> _startTags = new(StringComparer.Ordinal);

    /// <summary>Stops recording and saves what was recorded (a drive under a second is dropped).</summary>
    public void StopRecording()
    {
        var recorder = _recorder;
        if (recorder == null) return;
        _recorder = null;
        var rec = recorder.Stop();
        if (rec.StepCount < DriveRecorder.PosePeriod(rec.StepSeconds))
        {
            _startTags.Clear();
            SetStatus("Recording stopped: too short to keep.");
            return;
        }
        foreach (var (k, v) in _startTags) rec.Tags[k] = v;
        // The start's tags hold the save as text, which grows with the road: the recording has them now.
        _startTags.Clear();
        rec.Tags[DriveRecordings.VehicleTag] = VehicleName();
        rec.Tags[DriveRecordings.StartCheckpointTag] = _startCheckpoint.ToString(CultureInfo.InvariantCulture);
        rec.Tags[DriveRecordings.EndCheckpointTag] = Checkpoint().ToString(CultureInfo.InvariantCulture);
        rec.Tags[DriveRecordings.EndCoinsTag] = Coins().ToString(CultureInfo.InvariantCulture);
        try
        {
            LastSavedPath = DriveRecordings.Save(rec, DateTime.Now);
            var cut = recorder.WasMoved ? " (it ends where the vehicle was moved: a replay cannot follow a respawn)" : "";
            Log.Info($"Drive recorded: {rec.Seconds:0.0} s, {rec.StepCount} steps, saved as {LastSavedPath}{cut}");
            SetStatus(recorder.WasMoved ? $"Saved a {rec.Seconds:0} s drive, up to where the vehicle was moved." : $"Saved a {rec.Seconds:0} s drive.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("The drive recording could not be saved", ex);
            SetStatus("The recording could not be saved: " + ex.Message);
        }
    }

    /// <summary>Plays the recording at <paramref name="path"/> on the player's vehicle; false (with the reason in <see cref="Status"/>) when it cannot.</summary>
    public bool Play(string path)
    {
        var (rec, problem) = DriveRecordings.Load(path);
        if (rec == null)
        {
            Log.Error($"Drive recording {path} refused: {problem}");
            SetStatus($"Can't play {Path.GetFileName(path)}: {problem}.");
            return false;
        }
        return Play(rec, Path.GetFileName(path));
    }

    public bool Play(DriveRecording rec, string name)
    {
        ArgumentNullException.ThrowIfNull(rec);
        var vehicle = VehicleManager.ActivePlayerVehicle;
        if (vehicle == null || vehicle.Rigidbody == null)
        {
            SetStatus("Get in your vehicle to play a recording.");
            return false;
        }
        if (IsRecording) StopRecording();
        _replay?.Stop();
        var checkpoint = rec.Tags.TryGetValue(DriveRecordings.StartCheckpointTag, out var at)
            && int.TryParse(at, NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) && c >= 0 ? c : -1;
        try
        {
            if (rec.HasWorldStart)
            {
                // The world start lays the road around the start itself.
                _replay = DriveReplay.StartAtNextFrame(vehicle, rec, r =>
                {
                    if (checkpoint >= 0 && GameManager.HaveInstance) GameManager.Instance.currentCheckPointIndex = checkpoint;
                    DriveWorld.StartReplay(r, checkpoint >= 0 ? checkpoint : Checkpoint());
                });
            }
            else
            {
                LayRoad(checkpoint);
                _replay = DriveReplay.Start(vehicle, rec);
            }
        }
        catch (DriveRecordingFormatException ex)
        {
            SetStatus($"Can't play {name}: {ex.Message}.");
            return false;
        }
        _replay.GiveUpDistance = GiveUpDistance;
        _replayCollisions = 0;
        VehicleManager.PlayerVehicleCollided -= _onCollided ??= OnReplayCollision;
        VehicleManager.PlayerVehicleCollided += _onCollided;
        _replayStartCoins = Coins();
        _replay.Finished += EndReplay;
        var recorded = rec.Tags.TryGetValue(DriveRecordings.VehicleTag, out var v) ? v : rec.Vehicle;
        if (recorded.Length > 0 && recorded != VehicleName())
            Log.Info($"Replaying a drive of the {recorded} with the {VehicleName()}: it will not keep to its line.");
        Log.Info($"Replaying {name}: {rec.Seconds:0.0} s.");
        SetStatus($"Playing {name}.");
        return true;
    }

    // The road where the drive began may have been put away since: lay it again before the vehicle is set on it.
    private static void LayRoad(int checkpoint)
    {
        if (checkpoint < 0) return;
        Track.StageManager.Instance?.Evaluate(checkpoint);
        if (GameManager.HaveInstance) GameManager.Instance.currentCheckPointIndex = checkpoint;
    }

    public void StopReplay()
    {
        var replay = _replay;
        if (replay == null) return;
        replay.Stop();
        EndReplay(replay);
    }

    // What the replayed vehicle runs into is the usual reason a replay leaves its line: say so in the log.
    private void OnReplayCollision(VehicleController vehicle, Engine.Physics.Collision collision)
    {
        if (_replay is not { } replay || vehicle != replay.Vehicle || ++_replayCollisions > 3) return;
        var other = collision.SceneObject?.Name ?? "something";
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Replay at {replay.Step * replay.Recording.StepSeconds:0.0} s: the vehicle hit {other} at {collision.RelativeVelocity.Length():0.0} m/s."));
    }

    private void EndReplay(DriveReplay replay)
    {
        if (_replay != replay) return;
        _replay = null;
        // The finished replay is kept for its figures; the save it started from (text that grows with the road)
        // is not needed again: a replay from the list reads its file afresh.
        replay.Recording.Tags.Remove(DriveWorld.SaveTag);
        if (_onCollided != null) VehicleManager.PlayerVehicleCollided -= _onCollided;
        LastReplay = replay;
        var tags = replay.Recording.Tags;
        var where = tags.TryGetValue(DriveRecordings.EndCheckpointTag, out var cp) ? $"checkpoint {Checkpoint()} (recorded {cp})" : $"checkpoint {Checkpoint()}";
        var what = replay.IsFinished ? "Replay ended" : replay.WasMoved ? "Replay stopped: something moved the vehicle" : replay.LeftItsLine ? "Replay left the recorded line and stopped" : "Replay stopped";
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{what} after {replay.Step * replay.Recording.StepSeconds:0.0} s: largest difference from the recorded drive {replay.LargestDeviation * 100.0:0.00} cm over {replay.PosesChecked} poses; at {where}; coins {Coins()} ({Coins() - _replayStartCoins:+0;-0;0} during the replay)."));
        SetStatus(replay.IsFinished ? $"Replay ended: {replay.LargestDeviation * 100.0:0.0} cm from the recorded drive at most."
            : replay.WasMoved ? "Replay stopped: something moved the vehicle."
            : replay.LeftItsLine ? $"Replay stopped: the vehicle ran {replay.LargestDeviation:0} m off the recorded drive."
            : "Replay stopped.");
    }

    protected override void OnDestroyed()
    {
        // Leaving the scene (a mini-game, quitting) keeps a drive that was being recorded.
        StopRecording();
        _replay?.Stop();
        _replay = null;
    }

    private void SetStatus(string text)
    {
        Status = text;
        StatusChanged?.Invoke(text);
    }

    private static readonly List<MiniGames.PopUpObtainItem> PopUps = new();

    private static bool IsPopUpShowing()
    {
        PopUps.Clear();
        Objects.FindAll(PopUps);
        var showing = false;
        foreach (var p in PopUps) showing |= p.IsShowing;
        PopUps.Clear();
        return showing;
    }

    private static string VehicleName()
    {
        var vehicle = VehicleManager.ActivePlayerVehicle;
        if (!ExtraDataManager.HaveInstance) return vehicle?.Name ?? "";
        return DisplayName.Of(ExtraDataManager.Instance.GetCurrentVehicle());
    }

    private static int Checkpoint() => GameManager.HaveInstance ? GameManager.Instance.currentCheckPointIndex : 0;

    private static int Coins() => ExtraDataManager.HaveInstance ? ExtraDataManager.Instance.GetCoin() : 0;
}
