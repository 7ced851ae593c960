/*
 * Follows the first-run lesson through the lines it logs, collecting the text after "Tutorial: "
 * in _steps. Each test boots twice on the same data directory, once with no earlier progress and
 * once after Quit, and clears _steps in between so that the second start is judged alone. One
 * finishes the lesson before quitting, the other quits at the joystick step. Settings and
 * analytics files show what was recorded on disk.
 */
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Game.Core;
using Longroad.Game.Guidance;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.EndToEnd;

/// <summary>The first-run lesson as a new player meets it, played by the autopilot, and the starts after it.</summary>
public sealed class TutorialPlaythroughTests : EndToEndTestBase
{
    private readonly List<string> _steps = new();

    /// <summary>
    /// The base constructor has already reset the shared state by now, and Boot comes later, so the
    /// lesson's first line is not missed.
    /// </summary>
    public TutorialPlaythroughTests() => Log.Written += OnLine;

    /// <summary>
    /// Log.Written is static: a handler left on it would keep this instance alive and collect lines
    /// from later tests.
    /// </summary>
    public override void Dispose()
    {
        Log.Written -= OnLine;
        base.Dispose();
    }

    private void OnLine(string line, bool error)
    {
        // Whatever precedes the marker is dropped, so a line ending in "Tutorial: welcome step" is
        // stored as "welcome step".
        var at = line.IndexOf("Tutorial: ", StringComparison.Ordinal);
        if (at >= 0) _steps.Add(line[(at + "Tutorial: ".Length)..]);
    }

    private static string AnalyticsText(string dataDir)
    {
        var path = Path.Combine(dataDir, "analytics.jsonl");
        if (!File.Exists(path)) return "";
        // Sharing for reading and writing lets the file be opened while the running game may still
        // hold it for appending.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void AFreshInstallPlaysTheLessonInOrderRecordsItAtOnceAndTheNextStartDrivesNormally()
    {
        Boot();
        StepToDrive();
        // Compares the whole list, so a repeated, extra or misplaced step fails as well as a
        // missing one.
        Assert.Equal(["first run, the lesson begins", "welcome step", "joystick step", "joystick step done", "get-on step", "finished"], _steps);
        // Recorded the moment the player got in, not at the next pause or quit.
        Assert.Contains("\"FinishTutorial\"", File.ReadAllText(SettingsPath), StringComparison.Ordinal);
        Assert.Matches("\"FinishTutorial\"\\s*:\\s*\\{\\s*\"int\"\\s*:\\s*1", File.ReadAllText(SettingsPath));
        Assert.Contains("\"Finish_tut\"", AnalyticsText(DataDir), StringComparison.Ordinal);
        Assert.True(UIDashboardDisplay.HaveInstance);
        Assert.Null(UI.UIManager.Instance!.tutorialPanel);

        Quit();
        _steps.Clear();
        Boot();
        Assert.True(Host.StepUntil(() => InDrive && UIDashboardDisplay.HaveInstance, BootFrames), "the HUD did not open on the second start");
        var manager = TutorialManager.Instance;
        Assert.True(manager.getOnButtonTutorial && manager.CheckFinishTutorial());
        Assert.False(Objects.FindFirst<TutorialControls>() is { SceneObject.ActiveInHierarchy: true });
        // The saved vehicle is parked and traffic is out from the start.
        Assert.NotNull(GameManager.Instance.currentVehicle);
        Assert.True(Objects.Count<World.Traffic.AICar>() > 0);
        Assert.Empty(_steps);
        StepToDrive();
        Assert.Empty(Errors);
    }

    [Fact]
    public void QuittingHalfWayThroughTheLessonStartsItAgainNextTime()
    {
        Boot();
        // HaveInstance is asked first because reading Instance would create a manager where there
        // is none.
        Assert.True(Host.StepUntil(() => InDrive && TutorialManager.HaveInstance && TutorialManager.Instance.IsJoystickStepShown, BootFrames), "no joystick step");
        Quit();
        Assert.DoesNotContain("Finish_tut", AnalyticsText(DataDir), StringComparison.Ordinal);
        _steps.Clear();
        Boot();
        // The list was cleared after Quit, so this step can only come from the second start.
        Assert.True(Host.StepUntil(() => _steps.Contains("welcome step"), BootFrames), "the lesson did not start again");
        Assert.False(ExtraDataManager.Instance.IsFinishTutorial());
        Assert.False(UIDashboardDisplay.HaveInstance);
        StepToDrive();
        Assert.True(ExtraDataManager.Instance.IsFinishTutorial());
        Assert.Empty(Errors);
    }
}
