/*
 * Checks where the gauge cluster sits on screen and how it names its speed unit. Driving sets the
 * window size, boards a car through the HUD and leaves the scene as it is while driving; each test
 * then measures or reads widgets found by name. Positions are compared as screen rectangles at
 * several window sizes.
 */
using Longroad.Engine.Hosting;
using Longroad.Engine.UI;
using Longroad.Engine.Vehicles;
using Longroad.Game.Vehicle.Hud;

namespace Longroad.Game.Tests.Hud;

/// <summary>The gauge cluster while driving: a compact corner panel, speed with its unit, clear of the car and the pedals.</summary>
public sealed class DesktopHudTests : HudTestBase
{
    private UIDashboardDisplay Driving(int width, int height)
    {
        // The size is set before the HUD opens, so its layout is made for this window from the
        // start.
        App.ScreenWidth = width;
        App.ScreenHeight = height;
        FlatGround();
        var car = SpawnCar(player: false);
        var hud = OpenHud();
        // Boarding needs this order: GetOnButton acts on the car offered by DisplayGetOnButton,
        // and the car is registered as the player's vehicle only afterwards.
        hud.DisplayGetOnButton(car);
        hud.GetOnButton();
        VehicleManager.RegisterPlayerVehicle(car);
        hud.SetActiveCharacterButton(false);
        Host.Step(2);
        return hud;
    }

    private static UiRect Find(UIDashboardDisplay hud, string name)
    {
        foreach (var r in hud.SceneObject.GetComponentsInChildren<UiRect>(includeInactive: true))
            if (r.SceneObject.Name == name) return r;
        throw new InvalidOperationException("no " + name);
    }

    /// <summary>
    /// Strict comparisons, so rectangles that merely share an edge don't overlap.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void TheClusterSitsInTheCornerAndRisesAboveThePedalsOnlyWhileTheyShow(int width, int height)
    {
        var hud = Driving(width, height);
        var cluster = hud.KMHMeters!.Rect;
        var placement = cluster.SceneObject.GetComponent<GaugeClusterPlacement>()!;
        Assert.True(cluster.SceneObject.ActiveInHierarchy);

        // The chase camera keeps the car in the middle of the window: the cluster stays in the right part.
        Assert.True(cluster.ScreenRect.X > width * 0.62f, $"cluster starts at x {cluster.ScreenRect.X} of {width}");
        // Read now, while the pedals show, because the handbrake's position is the reference for
        // the drop checked below.
        var handbrake = Find(hud, "Handbrake Button").ScreenRect;
        var gas = Find(hud, "Gas Button").ScreenRect;
        Assert.True(placement.IsAbovePedals);
        Assert.False(Overlaps(cluster.ScreenRect, handbrake) || Overlaps(cluster.ScreenRect, gas), "the cluster covers a pedal");

        // Keyboard or gamepad drives: the pedals go, the cluster drops into the corner.
        VehicleSettings.MobileControllerEnabled = false;
        Host.Step(2);
        Assert.False(Find(hud, "Gas Button").SceneObject.ActiveInHierarchy);
        Assert.False(placement.IsAbovePedals);
        var corner = cluster.ScreenRect;
        // Screen Y grows downwards, so a larger Y means a lower cluster.
        Assert.True(corner.Y > handbrake.Y, "the cluster did not come down");
        Assert.True(corner.XMax <= width && corner.X > width * 0.62f);
    }

    [Fact]
    public void TheSpeedShowsItsUnit()
    {
        var hud = Driving(1280, 720);
        var unit = Find(hud, "Speed Unit").SceneObject.GetComponent<UiText>()!;
        Assert.Equal("km/h", unit.Text);
        VehicleSettings.SpeedUnit = SpeedUnit.Mph;
        Host.Step(2);
        // In mph the speed label carries the unit on its own second line, so the separate unit
        // text must be empty or the unit would appear twice.
        Assert.Equal("", unit.Text);
        Assert.EndsWith("\nMPH", hud.KMHLabel!.Text);
    }
}
