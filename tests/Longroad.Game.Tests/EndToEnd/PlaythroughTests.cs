using System.Text.Json;
using Longroad.Engine;
using Longroad.Game.Core;

namespace Longroad.Game.Tests.EndToEnd;

/// <summary>The game booted as the executable boots it and played by the autopilot.</summary>
public sealed class PlaythroughTests : EndToEndTestBase
{
    [Fact]
    public void AFreshStartReachesTheDriveSavesCheckpointsAndKeepsCoinsAndProgressAcrossARestart()
    {
        Boot();
        StepToDrive();
        StepToCheckpoint(2);
        var onDisk = ReadSaveFromDisk();
        Assert.True(onDisk.currentIndex >= 2, $"saved checkpoint on disk {onDisk.currentIndex}");
        var coins = ExtraDataManager.Instance.GetCoin();
        Assert.True(coins > 0, "no coins collected on the way to the second checkpoint");
        Assert.Equal(0, Log.ErrorCount);

        Quit();
        using (var settings = JsonDocument.Parse(File.ReadAllBytes(SettingsPath)))
            Assert.Equal(coins, settings.RootElement.GetProperty(PrefKeys.Money).GetProperty("int").GetInt32());

        // Second run on the same directory: no consent question again, the balance and the checkpoint come back.
        Boot();
        Assert.True(Host.StepUntil(() => InDrive, BootFrames), "the second run never reached the driving world");
        Assert.Equal(coins, ExtraDataManager.Instance.GetCoin());
        Assert.True(SavedCheckpoint() >= onDisk.currentIndex, $"checkpoint {SavedCheckpoint()} after restart, {onDisk.currentIndex} before");
        Assert.Empty(SetAside(SaveDir, "save"));
        Assert.Empty(SetAside(DataDir, "settings.json"));
        Assert.Equal(0, Log.ErrorCount);
    }
}
