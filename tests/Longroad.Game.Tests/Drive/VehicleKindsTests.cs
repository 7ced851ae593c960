/*
 * Checks the loader of the vehicle kinds file from both sides. The shipped JSON must describe the
 * members of both enums under their own names, and damaged JSON must be refused with a message
 * naming the file and the fault. Bad input goes straight to Parse as text with a made-up file
 * name, so no broken file is needed on disk.
 */
using Longroad.Game.Core;
using Longroad.Game.Vehicle.Models;

namespace Longroad.Game.Tests.Drive;

public sealed class VehicleKindsTests
{
    private static string ShippedPath => Path.Combine(AppContext.BaseDirectory, "content", "vehicles", VehicleKinds.FileName);

    [Fact]
    public void ShippedFileDescribesEveryKindWithDistinctColours()
    {
        var kinds = VehicleKinds.Load(ShippedPath);
        foreach (var t in Enum.GetValues<CarType>())
            if (t != CarType.None) Assert.Equal(t.ToString(), kinds.Of(t).Name);
        foreach (var t in Enum.GetValues<PoolType>()) Assert.Equal(t.ToString(), kinds.Of(t).Name);
        var playerColours = kinds.Player.Select(k => k.BodyColor).Distinct().Count();
        Assert.Equal(kinds.Player.Length, playerColours);
    }

    [Theory]
    [InlineData("""{"kinds": 3}""", "field 'kinds' must be an array")]
    [InlineData("""{"kinds": [{"name": "Nope", "role": "player"}]}""", "kinds[0].style")]
    [InlineData("{", "not valid JSON")]
    public void BrokenFilesNameTheFileAndField(string json, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => VehicleKinds.Parse("bad.json", json));
        Assert.Contains("bad.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void MissingKindAndOutOfRangeValuesAreReported()
    {
        var text = File.ReadAllText(ShippedPath);
        var withoutLast = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        var arr = withoutLast["kinds"]!.AsArray();
        // The message must name Lambogini, so this holds only while that kind is the last entry of
        // the shipped file.
        arr.RemoveAt(arr.Count - 1);
        var e = Assert.Throws<InvalidDataException>(() => VehicleKinds.Parse("v.json", withoutLast.ToJsonString()));
        Assert.Contains("Lambogini", e.Message);

        // Parsed afresh, so the entry removed above is back and the width is the only fault.
        var wide = System.Text.Json.Nodes.JsonNode.Parse(text)!;
        wide["kinds"]![0]!["width"] = 9;
        e = Assert.Throws<InvalidDataException>(() => VehicleKinds.Parse("v.json", wide.ToJsonString()));
        Assert.Contains("kinds[0].width", e.Message);
    }
}
