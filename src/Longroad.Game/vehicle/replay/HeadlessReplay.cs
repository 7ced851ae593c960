using System.Globalization;
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Vehicle.Replay;

/// <summary>
/// <c>--replay FILE</c>: plays a recorded drive in a process of its own, with or without a window. The player's
/// data directory is never touched: the game runs in a scratch directory made from the save the recording
/// carries (progress, coins, the finished lesson), starts on the road, gets in, plays the drive to its end
/// and prints where it ended (checkpoint, position, coins) beside where the recorded drive ended, and the
/// largest distance between the two at the recorded poses. The scratch directory is removed at the end.
/// </summary>
public sealed class HeadlessReplay : Component
{
    public const string Option = "replay";

    /// <summary>Frames to wait for the road, the vehicle and the boarding before giving up.</summary>
    public const int StartFrames = 60 * 30;

    private enum Phase { WaitForRoad, Boarding, Playing, Done }

    private static DriveRecording? _recording;
    private static string _name = "";

    private Phase _phase;
    private int _frames;
    private int _boardedFrames;

    /// <summary>The process's exit code once the replay is over: 0 when it ran to its end, 1 when it could not.</summary>
    public static int? ExitCode { get; private set; }

    /// <summary>The lines printed at the end (also in the log).</summary>
    public static IReadOnlyList<string> Report => ReportLines;

    private static readonly List<string> ReportLines = new();

    /// <summary>
    /// Reads <paramref name="path"/> and makes the scratch data directory it will play in. Returns the directory, or
    /// null with the reason in <paramref name="problem"/> (the file is not a recording, or one that cannot be replayed
    /// away from the drive it was made in).
    /// </summary>
    public static string? Prepare(string path, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        var (rec, why) = DriveRecordings.Load(path);
        if (rec == null)
        {
            problem = $"{path} cannot be replayed: {why}";
            return null;
        }
        if (!rec.HasWorldStart || !rec.Tags.TryGetValue(DriveWorld.SaveTag, out var save))
        {
            problem = $"{path} cannot be replayed on its own: it was recorded in format {rec.Version}, which plays only in the drive it was made in (Options → Replays)";
            return null;
        }
        var dir = Path.Combine(Path.GetTempPath(), "longroad-replay-" + Guid.NewGuid().ToString("N"));
        var saveDir = Path.Combine(dir, ExtraDataManager.SaveFolder);
        Directory.CreateDirectory(saveDir);
        AtomicFile.WriteAllBytes(Path.Combine(saveDir, SaveFile.FileName), System.Text.Encoding.UTF8.GetBytes(save));
        _recording = rec;
        _name = Path.GetFileName(path);
        problem = "";
        return dir;
    }

    /// <summary>Once the scratch directory is the data directory: the coins and the finished lesson of the recorded start.</summary>
    public static void ApplyPreferences()
    {
        if (_recording == null) return;
        if (_recording.Tags.TryGetValue(DriveWorld.StartCoinsTag, out var c) && int.TryParse(c, NumberStyles.Integer, CultureInfo.InvariantCulture, out var coins))
            Preferences.SetInt(PrefKeys.Money, coins);
        Preferences.SetInt(PrefKeys.FinishTutorial, 1);
        Preferences.Save();
    }

    /// <summary>Puts the replay's driver in place; it outlives the scene loads until the replay is over.</summary>
    public static void Install()
    {
        if (_recording == null) return;
        var o = new SceneObject("Headless Replay");
        o.KeepAcrossLoads();
        o.AddComponent<HeadlessReplay>();
    }

    /// <summary>Removes the scratch directory (the log in it has been copied to the console already).</summary>
    public static void Clean(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"longroad: could not remove the replay's scratch directory {dir}: {ex.Message}");
        }
    }

    protected override void OnFrame()
    {
        var rec = _recording;
        if (rec == null || _phase == Phase.Done) return;
        _frames++;
        switch (_phase)
        {
            case Phase.WaitForRoad:
                if (Objects.FindFirst<GameManager>() != null && UIDashboardDisplay.HaveInstance && Objects.FindFirst<DriveRecordControl>() != null
                    && Track.StageManager.Instance != null)
                {
                    // As a player would: bring the vehicle and get in.
                    UIDashboardDisplay.Instance.CallVehicleBack();
                    _phase = Phase.Boarding;
                }
                break;
            case Phase.Boarding:
                if (GameManager.Instance.isDriving && VehicleManager.ActivePlayerVehicle != null && ++_boardedFrames > 10)
                {
                    if (!DriveRecordControl.Instance.Play(rec, _name))
                    {
                        Finish(1, $"Replay of {_name} could not start: {DriveRecordControl.Instance.Status}");
                        return;
                    }
                    _phase = Phase.Playing;
                }
                break;
            case Phase.Playing:
                var control = DriveRecordControl.Instance;
                if (control.IsReplaying) return;
                Conclude(rec, control.LastReplay);
                return;
        }
        if (_phase != Phase.Playing && _frames > StartFrames)
            Finish(1, $"Replay of {_name} could not start: the vehicle was not ready after {StartFrames} frames ({(_phase == Phase.WaitForRoad ? "the road was not laid" : "the player did not get in")}).");
    }

    private void Conclude(DriveRecording rec, DriveReplay? replay)
    {
        if (replay == null)
        {
            Finish(1, $"Replay of {_name} stopped before it began.");
            return;
        }
        var lines = new List<string>();
        // The last kept pose is the recording's end, or the last second before the vehicle was moved.
        var (recordedPose, end) = replay.LastChecked ?? (new DrivePose(0, rec.StartPosition, rec.StartRotation), DriveRecorder.PoseOf(replay.Vehicle, replay.Step).Position);
        var recordedEnd = recordedPose.Position;
        var checkpoint = GameManager.Instance.currentCheckPointIndex;
        var coins = ExtraDataManager.Instance.GetCoin();
        string Tag(string key) => rec.Tags.TryGetValue(key, out var v) ? v : "?";
        var how = replay.IsFinished ? "ran to its end" : replay.WasMoved ? "stopped: something moved the vehicle" : "stopped: it left the recorded line";
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"Replay of {_name} {how} after {replay.Step * rec.StepSeconds:0.0} s of {rec.Seconds:0.0} s."));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"  checkpoint {checkpoint} (recorded {Tag(DriveRecordings.EndCheckpointTag)})"));
        lines.Add(string.Create(CultureInfo.InvariantCulture,
            $"  position at {recordedPose.Step * rec.StepSeconds:0.0} s, the last recorded pose: ({end.X:0.000}, {end.Y:0.000}, {end.Z:0.000}) m, {end.DistanceTo(recordedEnd) * 100.0:0.00} cm from the recorded ({recordedEnd.X:0.000}, {recordedEnd.Y:0.000}, {recordedEnd.Z:0.000})"));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"  coins {coins} (recorded {Tag(DriveRecordings.EndCoinsTag)})"));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"  largest difference from the recorded drive {replay.LargestDeviation * 100.0:0.00} cm over {replay.PosesChecked} poses"));
        var same = replay.IsFinished && Tag(DriveRecordings.EndCheckpointTag) == checkpoint.ToString(CultureInfo.InvariantCulture)
            && Tag(DriveRecordings.EndCoinsTag) == coins.ToString(CultureInfo.InvariantCulture) && end.DistanceTo(recordedEnd) <= 0.01;
        lines.Add(same ? "  the same drive: same checkpoint, coins, and the end within 1 cm" : "  NOT the same drive as recorded");
        Finish(same ? 0 : 1, lines.ToArray());
    }

    private void Finish(int code, params string[] lines)
    {
        _phase = Phase.Done;
        ExitCode = code;
        ReportLines.Clear();
        foreach (var line in lines)
        {
            ReportLines.Add(line);
            Log.Info(line);
            // The report is what --replay is run for: it reaches the console even when the log does not.
            if (!Log.Console) Console.WriteLine(line);
        }
        App.RequestQuit();
    }

    [ResetOnStart]
    private static void ResetState()
    {
        _recording = null;
        _name = "";
        ExitCode = null;
        ReportLines.Clear();
    }
}
