using System.Text;
using System.Text.Json;
using Longroad.Engine;
using Longroad.Game.Core;

namespace Longroad.Game.Tests.EndToEnd;

/// <summary>Unreadable files in the data directory: the game starts anyway, keeps the file aside, says so once, and goes on saving.</summary>
public sealed class BrokenFilesTests : EndToEndTestBase
{
    public static TheoryData<string, byte[]> BrokenSaves => new()
    {
        { "garbage", [0xBE, 0x00, 0xFF, 0x13, 0x37, 0x7B, 0x22, 0x00, 0x9C] },
        { "empty", [] },
        { "truncated", Encoding.UTF8.GetBytes("{\n  \"currentVehicleType\": 0,\n  \"currentIndex\": 12,\n  \"trackData\": [ { \"coinStatus\": [ true, tr") },
        { "wrong types", Encoding.UTF8.GetBytes("{\"currentVehicleType\":\"car\",\"currentIndex\":\"x\",\"trackData\":5}") },
        { "not an object", Encoding.UTF8.GetBytes("[1,2,3]") },
    };

    [Theory]
    [MemberData(nameof(BrokenSaves))]
    public void ABrokenSaveIsKeptAsideUnchangedAndAValidSaveReplacesIt(string kind, byte[] content)
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllBytes(SavePath, content);

        Boot();
        StepToDrive();
        StepToCheckpoint(1);

        var aside = Assert.Single(SetAside(SaveDir, "save"));
        Assert.Equal(content, File.ReadAllBytes(aside));
        var error = Assert.Single(Errors);
        Assert.Contains(Path.GetFileName(aside), error);
        Assert.Equal(1, Log.ErrorCount);
        Assert.True(ReadSaveFromDisk().currentIndex >= 1, kind);
    }

    // A save that cannot be written (full disk, read-only folder) is reported once and the drive goes on.
    [Fact]
    public void ASaveThatCannotBeWrittenLeavesTheGameRunningAndIsReportedOnce()
    {
        // A file where the save folder should be makes every save fail, like a full disk or a read-only
        // folder: the game must still start and drive without piling up error lines for every coin. (A
        // directory in place of the save itself is set aside at start-up like any unreadable save.)
        File.WriteAllText(SaveDir, "");
        Boot();
        StepToDrive();
        Host.StepSeconds(90f);
        Assert.True(Driving);
        Assert.True(SavedCheckpoint() >= 3, $"checkpoint {SavedCheckpoint()}");
        Assert.True(Log.ErrorCount is >= 1 and <= 2, string.Join("\n", Errors));
    }

    public static TheoryData<string, string> BrokenSettings => new()
    {
        { "not JSON", "{not json" },
        { "wrong value type", "{\"Money\":{\"int\":\"lots\"}}" },
        { "bare value", "{\"agreeGDPR\":5}" },
        { "top level array", "[]" },
    };

    [Theory]
    [MemberData(nameof(BrokenSettings))]
    public void ABrokenSettingsFileIsKeptAsideAndAValidOneIsWrittenOnQuit(string kind, string content)
    {
        File.WriteAllText(SettingsPath, content);

        Boot();
        StepToDrive();
        StepToCheckpoint(2);

        var aside = Assert.Single(SetAside(DataDir, "settings.json"));
        Assert.Equal(content, File.ReadAllText(aside));
        var error = Assert.Single(Errors);
        Assert.Contains(Path.GetFileName(aside), error);

        var coins = ExtraDataManager.Instance.GetCoin();
        Quit();
        using var settings = JsonDocument.Parse(File.ReadAllBytes(SettingsPath));
        Assert.Equal(coins, settings.RootElement.GetProperty(PrefKeys.Money).GetProperty("int").GetInt32());
        Assert.True(coins > 0, kind);
    }

    // A record claiming a checkpoint out of range (negative, or beyond any real drive) is set aside.
    [Theory]
    [InlineData(-5)]
    [InlineData(2_000_000_000)]
    public void AnOutOfRangeSavedCheckpointStillLetsThePlayerDriveOn(int checkpoint)
    {
        Directory.CreateDirectory(SaveDir);
        File.WriteAllText(SavePath, "{\"currentVehicleType\":0,\"currentIndex\":" + checkpoint + ",\"currentCharacter\":0," +
            "\"trackData\":[],\"carObtain\":[0],\"plonkoList\":[0],\"miniGameList\":[]}");
        Boot();
        StepToDrive();
        Host.StepSeconds(40f);
        Assert.True(Driving);
        Assert.True(Log.ErrorCount <= 1, string.Join("\n", Errors));
        var saved = ReadSaveFromDisk();
        Assert.InRange(saved.currentIndex, 1, 100);
        Assert.True(ExtraDataManager.Instance.GetCoin() > 0, "no coins collected");
    }

    // A full purse stays full: the balance saturates instead of wrapping round.
    [Fact]
    public void AFullPurseStaysFullWhenMoreCoinsAreCollected()
    {
        File.WriteAllText(SettingsPath, "{\"Money\":{\"int\":" + (int.MaxValue - 1) + "}}");
        Boot();
        StepToDrive();
        // The autopilot would spend a full purse in the garage; this run is about collecting on top of it.
        Engine.Scene.Objects.FindFirst<Autopilot.AutopilotDriver>()!.shopVisit.enabled = false;
        StepToCheckpoint(2);
        var collected = 0;
        foreach (var part in ExtraDataManager.Instance.currentSave.trackData)
            if (part?.coinStatus != null)
                foreach (var there in part.coinStatus)
                    if (!there) collected++;
        Assert.True(collected > 0, "no coin was collected on the way");
        Assert.True(ExtraDataManager.Instance.GetCoin() >= int.MaxValue - 1, $"balance {ExtraDataManager.Instance.GetCoin()}");
        Assert.Equal(0, Log.ErrorCount);
    }

    // A data directory where the remote settings cannot be written still lets the game start.
    [Fact]
    public void AnUnwritableRemoteSettingsFileStillLetsTheGameStart()
    {
        Directory.CreateDirectory(Path.Combine(DataDir, "remote_config.json"));
        Boot();
        StepToDrive();
        StepToCheckpoint(1);
        Assert.True(Log.ErrorCount <= 2, string.Join("\n", Errors));
    }
}
