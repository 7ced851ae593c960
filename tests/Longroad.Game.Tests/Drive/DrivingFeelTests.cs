/*
 * Times how long a sedan released at speed takes to roll almost to a stop, and compares surfaces
 * and engine states. CoastSeconds builds the ground and the car, sets the speed, counts physics
 * steps at 50 to the second and clears up, so one test can take several measurements in a row. The
 * last test checks the surface that is chosen for the ground beside the road in a given scenery.
 */
using System.Numerics;
using Longroad.Engine.Physics;
using Longroad.Engine.Scene;
using Longroad.Engine.Vehicles;
using Longroad.Game.Core;
using Longroad.Game.Track.Content;

namespace Longroad.Game.Tests.Drive;

/// <summary>A car let go at speed slows down: engine braking, rolling resistance, and soft ground that drags.</summary>
public sealed class DrivingFeelTests : DriveTestBase
{
    private const float ReleaseKmh = 84f;

    /// <summary>Seconds a sedan let go at 84 km/h on flat ground of <paramref name="surface"/> needs to fall below 5 km/h (capped at 60).</summary>
    private float CoastSeconds(WheelSurface surface, bool engineRunning = true)
    {
        // The ground reaches from -1500 to 1500 and the car starts at -1400. Even at an unbroken
        // 23.3 units a second, 60 seconds take it 1400 units, so it can't run off the end.
        var ground = Ground(3000f);
        ground.GetComponent<BoxCollider>()!.WheelSurface = surface;
        var car = SpawnPlayerKind(CarType.GreenSedan, new Vector3(0f, 1f, -1400f), asPlayer: false);
        car.overrideInputs = true;
        car.engineRunning = engineRunning;
        // One second for the car to drop from its spawn height and settle on its wheels.
        StepPhysics(50);
        var rb = car.Rigidbody!;
        // Divided by 3.6 to get metres per second: 84 km/h is about 23.3.
        rb.Velocity = Vector3.UnitZ * (ReleaseKmh / 3.6f);
        // The pedal is up from here on; a few steps pick a gear for the speed.
        StepPhysics(1);
        Assert.True(car.Speed > ReleaseKmh - 5f, $"released at {car.Speed:0} km/h");
        // Starts at one for the step already taken since the release.
        var steps = 1;
        // Speed is looked at every 10 steps, so times are accurate to 0.2 seconds. A car still
        // rolling at the cap ends on 3001 steps, 60.02 seconds, which fails the road's check for
        // less than 60.
        while (car.Speed > 5f && steps < 60 * 50)
        {
            StepPhysics(10);
            steps += 10;
        }
        Log($"{surface} engine {(engineRunning ? "on" : "off")}: {steps / 50f:0.0} s");
        // Both are removed because the next measurement lays its own ground and car in the same
        // place.
        Objects.Destroy(car.SceneObject);
        Objects.Destroy(ground);
        return steps / 50f;
    }

    private void Log(string line) => _output.WriteLine(line);

    private readonly Xunit.Abstractions.ITestOutputHelper _output;

    public DrivingFeelTests(Xunit.Abstractions.ITestOutputHelper output) => _output = output;

    [Fact]
    public void GrassSandAndSnowStopAReleasedCarMuchSoonerThanTheRoad()
    {
        var road = CoastSeconds(WheelSurface.Paved);
        var grass = CoastSeconds(WheelSurface.Grass);
        var sand = CoastSeconds(WheelSurface.Sand);
        var snow = CoastSeconds(WheelSurface.Snow);
        Assert.True(road < 60f, $"on the road it rolled on past a minute");
        // Grass has to pass a fixed limit and a relative one: if the road took 20 seconds, grass
        // would have to stay under 12.
        Assert.True(grass < 15f && grass < road * 0.6f, $"grass {grass:0.0} s against the road's {road:0.0} s");
        Assert.True(sand < grass, $"sand {sand:0.0} s, grass {grass:0.0} s");
        Assert.True(snow < road * 0.7f, $"snow {snow:0.0} s against the road's {road:0.0} s");
    }

    [Fact]
    public void TheEngineBrakesACarInGearWithThePedalUp()
    {
        var engineOff = CoastSeconds(WheelSurface.Paved, engineRunning: false);
        var inGear = CoastSeconds(WheelSurface.Paved);
        // Same surface and speed in both runs, so the difference comes from the engine; it must
        // save at least a fifth of the time.
        Assert.True(inGear < engineOff * 0.8f, $"in gear {inGear:0.0} s, engine off {engineOff:0.0} s");
    }

    [Theory]
    [InlineData("fields", 0.75f)]
    [InlineData("town", 0.75f)]
    [InlineData("desert", 0.7f)]
    [InlineData("snow", 0.55f)]
    public void TheGroundBesideTheRoadIsTheThemesSoftSurface(string scenery, float grip)
    {
        var surface = PieceBuilder.GroundSurface(scenery);
        Assert.Equal(grip, surface.Grip);
        // Grip is pinned to an exact value, while drag is compared with the paved road's at the
        // same input and must be more than three times as high.
        Assert.True(surface.ResistanceAt(20f) > WheelSurface.Paved.ResistanceAt(20f) * 3f);
    }
}
