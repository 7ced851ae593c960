/*
 * Boots the game under the autopilot, records about 25 seconds of its drive, then starts the saved
 * recording from the options' replay list and compares the two ends. Tap and Click play the part
 * of the user, while Host.Step and its relatives move the game on between actions. The values read
 * when the recording stops are held in locals, because the game drives on before the replay
 * starts. The base class supplies the private data directory and the zeroed error count that the
 * last check relies on.
 */
using Longroad.Engine;
using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Hud;
using Longroad.Game.Vehicle.Replay;

namespace Longroad.Game.Tests.EndToEnd;

/// <summary>A drive recorded on the real road with R and watched again from the options' replay list.</summary>
public sealed class DriveReplayTests : EndToEndTestBase
{
    /// <summary>
    /// Gives the press and the release a step each, so the game sees both states and a second Tap
    /// of the same key counts as a new press.
    /// </summary>
    private void Tap(Key key)
    {
        Host.Input.PressKey(key);
        Host.Step();
        Host.Input.ReleaseKey(key);
        Host.Step();
    }

    /// <summary>
    /// Searches only active objects under the dashboard and fails the test when nothing matches, so
    /// a successful click also proves that the button was on show.
    /// </summary>
    private static void Click(string name)
    {
        var hud = UIDashboardDisplay.Instance.SceneObject;
        foreach (var b in hud.GetComponentsInChildren<UiButton>(false))
        {
            if (b.SceneObject.Name != name || !b.SceneObject.ActiveInHierarchy) continue;
            b.Click();
            return;
        }
        Assert.Fail($"no button {name} on show");
    }

    [Fact]
    public void DriveRecordedWithRReplaysFromTheListToTheSameCheckpointAndPlace()
    {
        Boot();
        StepToDrive();
        Host.StepSeconds(3f);
        var hud = UIDashboardDisplay.Instance;
        var control = DriveRecordControl.Instance;

        Tap(Key.R);
        Assert.True(control.IsRecording);
        Assert.Equal("Recording", hud.recordingLabel!.Text);
        Assert.True(hud.recordingLabel.SceneObject.ActiveInHierarchy);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), hud.recordingLabel.Color);
        var startCheckpoint = GameManager.Instance.currentCheckPointIndex;
        Host.StepSeconds(25f);
        var car = VehicleManager.ActivePlayerVehicle!;
        Tap(Key.R);
        Assert.False(control.IsRecording);
        Assert.False(hud.recordingLabel.SceneObject.ActiveInHierarchy);
        // Read before the further five seconds of driving below, so the replay has to bring the
        // game back to this checkpoint.
        var endCheckpoint = GameManager.Instance.currentCheckPointIndex;
        var endPose = DriveRecorder.PoseOf(car, 0).Position;
        Assert.True(File.Exists(control.LastSavedPath));
        Assert.StartsWith(Path.Combine(DataDir, DriveRecordings.FolderName), control.LastSavedPath, StringComparison.Ordinal);

        // A foreign file beside it is listed as unplayable and plays nothing.
        var foreign = Path.Combine(DataDir, DriveRecordings.FolderName, "drive-00000000-000000.drive");
        File.WriteAllText(foreign, "{\"not\": \"a drive\"}");
        // The zeros in the name and the day-old write time both make this file the older one,
        // which puts it in row 1 below the new recording.
        File.SetLastWriteTimeUtc(foreign, DateTime.UtcNow.AddDays(-1));

        Host.StepSeconds(5f);
        Click("Options Button");
        Host.StepSeconds(0.5f);
        Click("Replays Button");
        Host.Step();
        var list = Objects.FindFirst<ReplayList>()!;
        Assert.True(list.IsOpen);
        Assert.Equal(2, list.Entries.Count);
        Assert.True(list.Entries[0].IsPlayable);
        Assert.False(list.Entries[1].IsPlayable);
        Assert.Contains("not a drive recording", list.RowTexts[1]!.Text, StringComparison.Ordinal);
        Assert.False(list.RowButtons[1]!.Interactable);
        Assert.False(list.RowButtons[1]!.SceneObject.Transform.Find("Icon")!.SceneObject.ActiveSelf);
        Assert.True(list.RowButtons[0]!.SceneObject.Transform.Find("Icon")!.SceneObject.ActiveSelf);

        // Traffic is not part of a recording: the cars on the road now are not where they were while it was
        // made, and running into one is not the replay's doing. Clear them and hold the next wave off.
        var traffic = World.Traffic.AutoCarManager.Instance;
        traffic.CollectAllAICar();
        traffic.timeCounter = 0f;
        Click("Replay Row 0");
        Assert.False(list.IsOpen);
        Assert.False(hud.IsOptionPanelOpen);
        Assert.True(control.IsReplaying);
        Host.Step();
        Assert.Equal("Playing", hud.recordingLabel.Text);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), hud.recordingLabel.Color);
        // 2400 steps are 40 seconds at 60 steps a second, enough for a recording of about 25
        // seconds.
        Assert.True(Host.StepUntil(() => !control.IsReplaying, 60 * 40), "the replay never ended");

        var replay = control.LastReplay!;
        Assert.True(replay.IsFinished, $"{control.Status} moved {replay.WasMoved} left {replay.LeftItsLine} at step {replay.Step} of {replay.Recording.StepCount}, {replay.LargestDeviation:0.000} m");
        // Gives the deviation check below its weight: a replay that compared few poses could
        // report a tiny deviation without having shown much.
        Assert.True(replay.PosesChecked >= 26, $"{replay.PosesChecked} poses checked");
        Assert.True(replay.LargestDeviation < 0.01, $"the replay strayed {replay.LargestDeviation:0.000} m");
        // A car that stood still would replay perfectly, so the recording must have reached a
        // later checkpoint or ended more than 50 m from its start.
        Assert.True(endCheckpoint > startCheckpoint || endPose.DistanceTo(replay.Recording.StartPosition) > 50.0, "the recorded drive hardly moved");
        Assert.Equal(endCheckpoint, GameManager.Instance.currentCheckPointIndex);
        Assert.False(hud.recordingLabel.SceneObject.ActiveInHierarchy);
        // The finished replay is kept for its figures, without the save it started from (it grows with the road).
        Assert.False(replay.Recording.Tags.ContainsKey(DriveWorld.SaveTag));
        Assert.True(replay.Recording.Tags.ContainsKey(DriveRecordings.EndCheckpointTag));
        // Covers the foreign file too: listing it as unplayable must not log an error.
        Assert.Equal(0, Log.ErrorCount);
    }
}
