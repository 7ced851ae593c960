/*
 * Checks that the tuning loader reads good JSON into tunings and turns bad input into a
 * VehicleTuningException that says where the problem lies. The good case goes through the sample
 * file on disk, while the bad cases pass JSON text straight to Parse.
 */
using Longroad.Engine.Vehicles;

namespace Longroad.Engine.Tests.Vehicles;

public sealed class VehicleTuningLoaderTests
{
    /// <summary>
    /// Holds the fields without their braces, so a case can append another one. Where a case
    /// repeats a key such as mass, it relies on the later value overriding the one given here.
    /// </summary>
    private const string Minimal = "\"name\": \"Van\", \"mass\": 1800, \"bodySize\": [2, 2, 5], \"wheelRadius\": 0.4, \"wheels\": [[-1,0.6,1.5],[1,0.6,1.5],[-1,0.6,-1.5],[1,0.6,-1.5]], \"maxTorque\": 400, \"topSpeed\": 130, \"grip\": 1";

    [Fact]
    public void SampleFileLoadsEveryFieldAndDefaultsTheRest()
    {
        var all = VehicleTuningLoader.LoadFile(VehicleTestScene.SamplePath());
        var hatch = all["TestHatch"];
        Assert.Equal(1200f, hatch.Mass);
        Assert.Equal(new System.Numerics.Vector3(0f, 0.3f, 0.1f), hatch.CenterOfMass);
        Assert.Equal(4, hatch.WheelPositions.Length);
        Assert.Equal(DriveWheels.Front, hatch.Drive);
        Assert.Equal([3.5f, 2.2f, 1.55f, 1.15f, 0.9f], hatch.GearRatios);
        var pickup = all["TestPickup"];
        Assert.Equal(DriveWheels.All, pickup.Drive);
        // Compares with a fresh VehicleTuning instead of a number, so the check keeps holding if
        // the default changes.
        Assert.Equal(new VehicleTuning().SuspensionTravel, pickup.SuspensionTravel);
        Assert.Equal(0.5f, hatch.TorqueFactor(0f));
        Assert.Equal(0.9f, hatch.TorqueFactor(0.4f), 3);
    }

    /// <summary>
    /// Entry is null when the text cannot be parsed or has no vehicles array, and the index form #0
    /// when the entry is not an object that could carry a name. Field is null when no single field
    /// is to blame.
    /// </summary>
    [Theory]
    [InlineData("{ \"cars\": [] }", null, "vehicles", "\"vehicles\" array")]
    [InlineData("{ \"vehicles\": [ { \"name\": \"Van\" } ] }", "Van", "mass", "is missing")]
    [InlineData("{ \"vehicles\": [ { " + Minimal + ", \"mass\": \"heavy\" } ] }", "Van", "mass", "must be a number")]
    [InlineData("{ \"vehicles\": [ { " + Minimal + ", \"mass\": -5 } ] }", "Van", "mass", "must be positive")]
    [InlineData("{ \"vehicles\": [ { " + Minimal + ", \"bodySize\": [1, 2] } ] }", "Van", "bodySize", "[x, y, z]")]
    [InlineData("{ \"vehicles\": [ { " + Minimal + ", \"wheels\": [[0,0,0]] } ] }", "Van", "wheels", "at least four")]
    [InlineData("{ \"vehicles\": [ { " + Minimal + ", \"gearRatios\": [3, 3.5] } ] }", "Van", "gearRatios", "taller")]
    [InlineData("{ \"vehicles\": [ { " + Minimal + ", \"drive\": \"sideways\" } ] }", "Van", "drive", "not one of")]
    [InlineData("{ \"vehicles\": [ { " + Minimal + ", \"topSpeeed\": 200 } ] }", "Van", "topSpeeed", "not a known")]
    [InlineData("{ \"vehicles\": [ { " + Minimal + " }, { " + Minimal + " } ] }", "Van", "name", "twice")]
    [InlineData("{ \"vehicles\": [ 5 ] }", "#0", null, "must be an object")]
    [InlineData("{ \"vehicles\": [ ", null, null, "not valid JSON")]
    public void BadTuningNamesTheFileEntryAndField(string json, string? entry, string? field, string problem)
    {
        // The path is only a label here: Parse works on the text and repeats the label in the
        // exception.
        var ex = Assert.Throws<VehicleTuningException>(() => VehicleTuningLoader.Parse(json, "content/vehicles.json"));
        Assert.Equal("content/vehicles.json", ex.File);
        Assert.Equal(entry, ex.Entry);
        Assert.Equal(field, ex.Field);
        Assert.Contains(problem, ex.Message);
        Assert.StartsWith("Vehicle tuning 'content/vehicles.json'", ex.Message);
    }

    [Fact]
    public void MissingFileIsAClearError()
    {
        // Assert.Throws accepts the exact type only, so a raw I/O exception escaping from the
        // loader would fail this test.
        var ex = Assert.Throws<VehicleTuningException>(() => VehicleTuningLoader.LoadFile("/no/such/vehicles.json"));
        Assert.Contains("cannot be read", ex.Message);
    }
}
