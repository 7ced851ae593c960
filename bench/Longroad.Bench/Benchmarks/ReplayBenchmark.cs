using System.Diagnostics;
using System.Globalization;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Autopilot;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Vehicle.Replay;

namespace Longroad.Bench.Benchmarks;

/// <summary>
/// A long recorded drive and its replay, headless on the real road: the autopilot drives while the game
/// records (<c>--minutes N</c> of game time, default 10), then the recording is read back from its file and
/// replayed on the same vehicle. Reports the file's size, the steps and poses, the largest distance between
/// the replayed and the recorded vehicle at the kept poses, and the checkpoint each ended at. The
/// autopilot's own record-and-replay visit is put off so it does not cut the long recording. <c>--from-checkpoint N</c>
/// drives to checkpoint N first (past the award pop-ups, which end a recording). The file it names replays in a
/// process of its own with <c>--replay</c>.
/// </summary>
public sealed class ReplayBenchmark : IBenchmark
{
    public string Name => "replay";

    public string Description => "record N minutes of the autopilot's drive, replay it from the file: size, largest difference, checkpoints";

    public void Run(BenchOutput output, string[] args)
    {
        var minutes = 10f;
        var fromCheckpoint = 0;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--minutes" && i + 1 < args.Length) minutes = float.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--from-checkpoint" && i + 1 < args.Length) fromCheckpoint = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }

        DrivingBenchmark.Prepare("replay");
        var host = new HeadlessHost(1f / 60f);
        host.LoadScene(DrivingScene.BuildIndex);
        if (!host.StepUntil(() => GameManager.Instance.isDriving, 60 * 60))
        {
            output.Figure("error", "the autopilot never got on the vehicle");
            return;
        }
        if (Objects.FindFirst<AutopilotDriver>() is { } pilot)
        {
            // Its own recording would cut this one short, and its jump back to the saved checkpoint ends a recording.
            pilot.replayVisit.afterSeconds = float.PositiveInfinity;
            pilot.levelMenuVisit.afterSeconds = float.PositiveInfinity;
            // So do a mini-game's scene, the garage's vehicle swaps and the lesson's start over.
            pilot.gateVisit.enabled = false;
            pilot.shopVisit.enabled = false;
            pilot.lessonVisit.afterSeconds = float.PositiveInfinity;
        }
        host.StepSeconds(3f);
        // The award pop-ups (levels 3, 7 and 12) end a recording: start past them for a long one.
        host.StepUntil(() => GameManager.Instance.currentCheckPointIndex >= fromCheckpoint && GameManager.Instance.isDriving, 60 * 60 * 30);

        var control = DriveRecordControl.Instance;
        var wall = Stopwatch.StartNew();
        control.ToggleRecording();
        var startCheckpoint = GameManager.Instance.currentCheckPointIndex;
        host.StepUntil(() => !control.IsRecording, (int)(minutes * 60f * 60f));
        control.StopRecording();
        var recordedCheckpoint = GameManager.Instance.currentCheckPointIndex;
        output.Figure("recording wall time", wall.Elapsed.TotalSeconds, "s");
        var path = control.LastSavedPath;
        if (path.Length == 0)
        {
            output.Figure("error", "nothing was saved: " + control.Status);
            return;
        }
        var (rec, problem) = DriveRecordings.Load(path);
        if (rec == null)
        {
            output.Figure("error", "the saved recording does not read back: " + problem);
            return;
        }
        output.Figure("recorded", rec.Seconds, "s");
        output.Figure("steps", rec.StepCount, "");
        output.Figure("poses", rec.Poses.Count, "");
        output.Figure("file size", new FileInfo(path).Length / 1024.0, "KiB");
        output.Figure("file", path);
        output.Figure("frames kept", rec.Frames.Count, "");
        output.Figure("checkpoints driven", $"{startCheckpoint} to {recordedCheckpoint}");

        wall.Restart();
        host.StepSeconds(2f);
        if (!control.Play(path))
        {
            output.Figure("error", "the replay did not start: " + control.Status);
            return;
        }
        host.StepUntil(() => !control.IsReplaying, (int)(rec.Seconds * 60.0 * 2.0) + 600);
        var replay = control.LastReplay!;
        output.Figure("replay wall time", wall.Elapsed.TotalSeconds, "s");
        output.Figure("replayed", replay.Step * rec.StepSeconds, "s");
        output.Figure("replay ran to the end", replay.IsFinished ? "yes" : replay.LeftItsLine ? "no: left the recorded line" : "no");
        output.Figure("poses compared", replay.PosesChecked, "");
        output.Figure("largest difference from the recording", replay.LargestDeviation * 100.0, "cm");
        output.Figure("checkpoint at the end of the replay", GameManager.Instance.currentCheckPointIndex, "");
        output.Figure("origin moves", WorldOrigin.ShiftCount, "");
    }
}
