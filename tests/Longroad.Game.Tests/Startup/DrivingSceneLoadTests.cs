using Longroad.Engine.Hosting;
using Longroad.Engine.Storage;
using Longroad.Game.Core;
using Longroad.Game.Scenes;
using Longroad.Game.Track.Content;

namespace Longroad.Game.Tests.Startup;

/// <summary>The real driving world loads behind the bar a step per frame, and the bar moves every frame.</summary>
public sealed class DrivingSceneLoadTests : StartupTestBase
{
    [Fact]
    public void TheRoadIsBuiltAStepAFrameBeforeTheSwitchWhileTheBarRisesEveryFrame()
    {
        DriveRegistered = false;
        GameBoot.Register(new LaunchOptions());
        Preferences.SetInt(LoadingStartManager.ShowGdprKey, 1);
        Boot();
        Run.Step();
        var manager = LoadingStartManager.Instance!;
        var load = manager.loadSceneAsync!;
        Assert.NotNull(load);
        Assert.False(TrackContent.IsBuilt);

        var fills = new List<float>();
        var progress = new List<float>();
        var roadReadyBeforeSwitch = false;
        for (var frame = 0; frame < 600 && !InDrive; frame++)
        {
            roadReadyBeforeSwitch = TrackContent.IsBuilt;
            Run.Step();
            fills.Add(manager.imgLoadingFill);
            progress.Add(load.Progress);
        }
        Assert.True(InDrive, "the driving world never became active");
        Assert.True(roadReadyBeforeSwitch, "the road's pieces were still to build when the switch came");

        // The preparation is spread: its progress rises on many frames, never falls, and the switch waits for it.
        var rises = 0;
        for (var i = 1; i < progress.Count; i++)
        {
            Assert.True(progress[i] >= progress[i - 1], $"progress fell at frame {i}: {progress[i - 1]} → {progress[i]}");
            if (progress[i] > progress[i - 1]) rises++;
        }
        Assert.True(rises >= 30, $"the load rose on only {rises} frames");
        // The bar climbs on every frame of the load, from the first.
        for (var i = 1; i < fills.Count; i++)
            Assert.True(fills[i] > fills[i - 1], $"the bar stood still at frame {i} ({fills[i]})");
        Assert.True(fills[0] > 0f, "the bar did not move on the first frame");
    }
}
