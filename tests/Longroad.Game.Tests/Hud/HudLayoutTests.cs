/*
 * Opens the HUD at several window sizes and input modes and measures the rectangles of its named
 * widgets, once on foot and once driving. The theory sets size and mode before the HUD opens, puts
 * it into each state, steps the host and hands it to AssertClear. AssertClear gathers the
 * rectangles, then looks for ones outside the window and for pairs that intersect. Problems are
 * collected first, so one failure lists them together.
 */
using Longroad.Engine.Hosting;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Hud;

/// <summary>Whatever shows at once stays clear of everything else and inside the window, at both window sizes.</summary>
public sealed class HudLayoutTests : HudTestBase
{
    /// <summary>
    /// Matched exactly against scene object names. A widget missing from this list, or renamed in
    /// the HUD, is skipped without a word, so keep the two in step.
    /// </summary>
    private static readonly string[] Widgets =
    [
        "Coins", "Progress Bar", "Unstuck Button", "Respawn Button", "Garage Button", "Options Button", "Pointer Hand",
        "Get in Button", "Get out Button", "Call car Button", "Jump Button", "Walk Stick", "Left Button", "Right Button",
        "Gas Button", "Brake Button", "Handbrake Button", "KMH Meter", "Lamps", "Repair Hint", "Steering Wheel", "Drive Stick",
    ];

    public static TheoryData<int, int, VehicleInputMode> Sizes => new()
    {
        { 1280, 720, VehicleInputMode.TouchScreen },
        { 1920, 1080, VehicleInputMode.TouchScreen },
        { 1280, 720, VehicleInputMode.SteeringWheel },
        { 1920, 1080, VehicleInputMode.Joystick },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void NothingOverlapsOnFootOrDriving(int width, int height, VehicleInputMode mode)
    {
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        VehicleSettings.SetInputMode(mode);
        FlatGround();
        var car = SpawnCar(player: false);
        var hud = OpenHud();
        // Laid out as it will be once the level progress fills the bar.
        hud.DisplayProgressBar();

        hud.SetActiveCharacterButton(true);
        hud.DisplayGetOnButton(car);
        Host.Step();
        AssertClear(hud, width, height, "on foot");

        hud.GetOnButton();
        VehicleManager.RegisterPlayerVehicle(car);
        hud.SetActiveCharacterButton(false);
        hud.SetDisplayRepairTutorial(true);
        // Switched on by hand so that the pointer is measured along with the driving widgets.
        hud.Transform.Find("Safe Area")!.Find("Unstuck Button")!.Find("Pointer Hand")!.SceneObject.SetActive(true);
        Host.Step();
        AssertClear(hud, width, height, "driving");
    }

    private static void AssertClear(UIDashboardDisplay hud, int width, int height, string moment)
    {
        var shown = new List<(string Name, Rect Rect)>();
        foreach (var r in hud.SceneObject.GetComponentsInChildren<UiRect>())
        {
            if (Array.IndexOf(Widgets, r.SceneObject.Name) < 0) continue;
            var rect = r.ScreenRect;
            // A tile's caption hangs under it and belongs to it.
            if (r.Transform.Find("Caption") is { } caption && caption.SceneObject.GetComponent<UiRect>() is { } c)
                rect = Rect.FromMinMax(System.Numerics.Vector2.Min(rect.Min, c.ScreenRect.Min), System.Numerics.Vector2.Max(rect.Max, c.ScreenRect.Max));
            shown.Add((r.SceneObject.Name, rect));
        }
        // Guards against an empty pass: with few or no names matched, the checks below would have
        // nothing to find.
        Assert.True(shown.Count >= 10, moment + ": only " + shown.Count + " widgets showing");
        var problems = new List<string>();
        foreach (var (name, rect) in shown)
            if (rect.X < 0 || rect.Y < 0 || rect.XMax > width || rect.YMax > height) problems.Add($"{name} leaves the window: {rect}");
        // Starting j at i + 1 visits each pair once and never compares a widget with itself.
        for (var i = 0; i < shown.Count; i++)
        for (var j = i + 1; j < shown.Count; j++)
        {
            var (a, ra) = shown[i];
            var (b, rb) = shown[j];
            if (IsInside(a, b) || IsInside(b, a)) continue;
            // Strict comparisons let neighbours share an edge: spans 0 to 100 and 100 to 200 do
            // not overlap, because 100 < 100 is false.
            if (ra.X < rb.XMax && rb.X < ra.XMax && ra.Y < rb.YMax && rb.Y < ra.YMax) problems.Add($"{a} overlaps {b}");
        }
        Assert.True(problems.Count == 0, $"{moment} at {width}×{height}: " + string.Join("; ", problems));
    }

    // The lamps ride on the speedometer and the hand under the unstuck button: parts of one widget.
    private static bool IsInside(string part, string whole) =>
        (part == "Lamps" && whole == "KMH Meter") || (part == "Pointer Hand" && whole == "Unstuck Button");
}
