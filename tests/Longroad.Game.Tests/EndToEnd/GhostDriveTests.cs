using System.Numerics;
using System.Text.RegularExpressions;
using Longroad.Engine.Physics;
using Longroad.Engine.Rendering;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Vehicles;
using Longroad.Game.Autopilot;
using Longroad.Game.Vehicle.Ghost;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.EndToEnd;

/// <summary>The real road driven twice: the second time a ghost of the first drive goes along, and the checkpoint shows the split.</summary>
public sealed partial class GhostDriveTests : EndToEndTestBase
{
    [GeneratedRegex(@"^([+\u2212]\d+\.\d{1,2}|0\.00) s$")]
    private static partial Regex SplitPattern();

    [Fact]
    public void OnASecondDriveOfAStretchItsGhostDrivesAlongAndTheSplitIsShown()
    {
        Boot();
        StepToDrive();
        // The driving scene is built again after each mini-game: its ghost and autopilot are looked up afresh.
        GhostVisit visit = null!;
        GhostRuns runs = null!;
        float nearest = float.MaxValue, farthest = 0f;
        var framesShown = 0;
        var splitSeen = false;
        Assert.True(Host.StepUntil(() =>
        {
            if (!InDrive || Objects.FindFirst<AutopilotDriver>() is not { } pilot || Objects.FindFirst<GhostRuns>() is not { } found) return false;
            visit = pilot.ghostVisit;
            // Soon after three timed stretches, so that a mini-game's scene change does not keep putting it off.
            visit.afterSeconds = 20f;
            runs = found;
            var car = runs.Car!;
            var player = VehicleManager.ActivePlayerVehicle;
            if (car.IsShown && player != null)
            {
                framesShown++;
                var d = Vector3.Distance(car.Transform.Position, player.Transform.Position);
                nearest = MathF.Min(nearest, d);
                farthest = MathF.Max(farthest, d);
            }
            var label = Objects.FindFirst<GhostSplitView>()?.label;
            if (visit.SeenSplit.Length > 0 && label != null && label.SceneObject.ActiveInHierarchy && label.Text == visit.SeenSplit)
                splitSeen = true;
            return visit.Done && splitSeen;
        }, 60 * 900), $"the ghost visit did not see a ghost and its split (runs {runs?.RunsFinished}, ghosts {runs?.GhostsShown})");

        Assert.NotNull(runs);
        Assert.True(visit.SeenStretch >= 0);
        Assert.Matches(SplitPattern(), visit.SeenSplit);
        var split = runs.LastOutcome!.Value.Split!.Value;
        var label = Objects.FindFirst<GhostSplitView>()!.label!;
        Assert.Equal(GhostSplit.ColorOf(split), label.Color);

        // The ghost drove with the player, at times a car's length or two away, for seconds on end.
        Assert.InRange(framesShown, 60 * 3, int.MaxValue);
        Assert.InRange(nearest, 0f, 15f);
        // Never further than a stretch is long: it drives the same road, not somewhere else in the world.
        Assert.InRange(farthest, 0f, 300f);

        // Nothing to collide with and drawn see-through.
        var ghost = runs.Car!.SceneObject;
        Assert.Empty(ghost.GetComponentsInChildren<Collider>(true));
        Assert.Empty(ghost.GetComponentsInChildren<RigidBody>(true));
        Assert.All(ghost.GetComponentsInChildren<MeshRenderer>(true), r => Assert.All(r.Materials, m => Assert.True(m.Transparent && m.Color.A < 0.6f)));

        // Switched off in the options, as a player would, while the split is still up: it goes at once, and
        // from then on stretches are still timed but neither a ghost nor a split comes up.
        var hud = UIDashboardDisplay.Instance;
        hud.OptionPanelInit();
        Host.Step();
        var toggle = hud.optionPanel!.SceneObject.GetComponentsInChildren<Engine.UI.UiToggle>(false).Single(t => t.SceneObject.Name == GhostOption.ToggleName);
        Assert.True(toggle.IsOn);
        Assert.True(label.SceneObject.ActiveInHierarchy);
        toggle.IsOn = false;
        Assert.False(GhostSettings.Enabled);
        Host.Step();
        Assert.True(Engine.Timing.Time.UnscaledTime - runs.SplitShownAt < GhostRuns.SplitSeconds);
        Assert.False(label.SceneObject.ActiveInHierarchy);
        Assert.False(runs.Car!.IsShown);
        hud.ContinueAndClose();
        Host.Step();
        // Told by the log, which outlives the driving scene being built again after a mini-game.
        var timed = 0;
        void OnLine(string line, bool error)
        {
            if (line.Contains("Stretch ", StringComparison.Ordinal) && line.Contains("): ", StringComparison.Ordinal)) timed++;
        }
        Engine.Log.Written += OnLine;
        var shownWhileOff = 0;
        try
        {
            Assert.True(Host.StepUntil(() =>
            {
                var now = Objects.FindFirst<GhostRuns>();
                var view = Objects.FindFirst<GhostSplitView>()?.label;
                if (now?.Car?.IsShown == true || view?.SceneObject.ActiveInHierarchy == true) shownWhileOff++;
                return timed >= 2;
            }, 60 * 300), "no stretch was timed with the ghost switched off");
        }
        finally
        {
            Engine.Log.Written -= OnLine;
        }
        Host.StepSeconds(1f);
        Assert.Equal(0, shownWhileOff);
        Preferences.Save();
        Assert.Contains("\"Ghost\"", File.ReadAllText(SettingsPath), StringComparison.Ordinal);

        var files = Directory.GetFiles(Path.Combine(DataDir, GhostBook.FolderName), "*.ghost");
        Assert.Contains(files, f => Path.GetFileName(f).StartsWith($"{visit.SeenStretch}-", StringComparison.Ordinal));
        Assert.Empty(Errors);
    }
}
