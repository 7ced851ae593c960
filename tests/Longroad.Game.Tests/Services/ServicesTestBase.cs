using Longroad.Engine.Scene;
using Longroad.Game.Platform;
using Longroad.Game.Services;
using Longroad.Game.Services.StandIns;
using Longroad.Game.Tests.Core;

namespace Longroad.Game.Tests.Services;

/// <summary>Stand-in services on a fresh data directory, with the ads stack built when a test asks.</summary>
public abstract class ServicesTestBase : CoreTestBase
{
    protected StandInServices StandIns { get; private set; } = null!;
    protected AdManager? Ads { get; private set; }
    protected MediationController? Mediation { get; private set; }

    /// <summary>Installs the stand-ins in <paramref name="mode"/> with instant loads, then lets <paramref name="tweak"/> adjust them.</summary>
    protected StandInServices Install(string? mode = "always", Action<StandInSettings>? tweak = null, bool autoAnswer = false)
    {
        StandIns = StandInServices.Install(DataDir, mode, seed: 7);
        // An autopilot run: the pilot answers the screens through their buttons.
        if (autoAnswer) AutopilotHooks.Active = true;
        StandIns.Settings.Ads.MinLoadSeconds = 0;
        StandIns.Settings.Ads.MaxLoadSeconds = 0;
        StandIns.Settings.Analytics.CheckSeconds = 0;
        StandIns.Settings.RemoteConfig.FetchSeconds = 0;
        tweak?.Invoke(StandIns.Settings);
        ServicesBoot.RegisterTemplates();
        return StandIns;
    }

    /// <summary>The ad manager, its back end and the analytics start-up, initialised and given time to load.</summary>
    protected void StartAds(bool analytics = true)
    {
        if (analytics) new SceneObject("GameService").AddComponent<GameService>();
        var root = new SceneObject("AdManager");
        Ads = root.AddComponent<AdManager>();
        var child = SceneObject.CreateChild("MediationController", root);
        Mediation = child.AddComponent<MediationController>();
        QuindleAdManager.Init();
        Frames.Step(30);
    }

    /// <summary>The host that runs this test's frames.</summary>
    protected virtual Longroad.Engine.Hosting.HeadlessHost Frames => Host;

    protected AdCard? Card => StandIns.Cards.Current is { IsOpen: true } c ? c : null;

    /// <summary>Runs the card on screen to its end and closes it.</summary>
    protected void WatchAndClose()
    {
        var card = Card ?? throw new InvalidOperationException("no ad card is on screen");
        Frames.StepUntil(() => card.Completed, 60 * 60);
        Assert.True(card.Close());
        Frames.Step();
    }

    protected List<string> AnalyticsNames(string kind = "event")
    {
        var names = new List<string>();
        var path = Path.Combine(DataDir, AnalyticsLog.FileName);
        if (!File.Exists(path)) return names;
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(line);
            if (doc.RootElement.GetProperty("kind").GetString() == kind) names.Add(doc.RootElement.GetProperty("name").GetString()!);
        }
        return names;
    }

    protected static void SetFormatsThatNeverFill(StandInSettings s, params string[] formats) => s.Ads.NoFill = [.. formats];

    public override void Dispose()
    {
        StandInServices.Current?.Dispose();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    protected static bool Reachable => PlatformServices.IsNetworkReachable;
}
