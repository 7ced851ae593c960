using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Engine.Timing;
using Longroad.Game.Platform;
using Longroad.Game.Scenes;
using Longroad.Game.Services.StandIns;
using Longroad.Game.Tests.Services;
using EngineScenes = Longroad.Engine.Scene.Scenes;

namespace Longroad.Game.Tests.Startup;

/// <summary>The start-up scene over the stand-ins, with a stand-in driving world at build index 1.</summary>
public abstract class StartupTestBase : ServicesTestBase
{
    protected HeadlessHost Run { get; private set; } = null!;

    protected override HeadlessHost Frames => Run ?? Host;

    /// <summary>Seconds of game time the stand-in driving world takes to load.</summary>
    protected float DriveLoadSeconds { get; set; } = 2f;

    protected bool DriveRegistered { get; set; } = true;

    /// <summary>App-open ads fill only when a test asks: a card pauses the game, as on a phone.</summary>
    protected bool AppOpenFills { get; set; }

    protected void Boot(string? mode = "always", Action<StandInSettings>? tweak = null, bool autoAnswer = false)
    {
        Run = Host;
        BootScenes(mode, tweak, autoAnswer);
    }

    private void BootScenes(string? mode, Action<StandInSettings>? tweak, bool autoAnswer)
    {
        Install(mode, s =>
        {
            if (!AppOpenFills) s.Ads.NoFill.Add("appOpen");
            tweak?.Invoke(s);
        }, autoAnswer);
        StartupScene.Register();
        if (DriveRegistered) EngineScenes.Register(1, "Drive (test)", _ => new SceneObject("Road"), PrepareDrive);
        Run.LoadScene(StartupScene.BuildIndex);
    }

    private IEnumerable<float> PrepareDrive()
    {
        var start = Time.GameTime;
        while (Time.GameTime - start < DriveLoadSeconds) yield return (Time.GameTime - start) / DriveLoadSeconds;
    }

    /// <summary>Quits this run and starts the game again on the same data directory.</summary>
    protected void Restart(string? mode = "always", Action<StandInSettings>? tweak = null, bool autoAnswer = false)
    {
        Run.Quit();
        Preferences.Save();
        StandInServices.Current?.Dispose();
        EngineRuntime.Reset();
        DataPaths.DataDirectory = DataDir;
        Run = new HeadlessHost();
        BootScenes(mode, tweak, autoAnswer);
    }

    protected bool InDrive => EngineScenes.ActiveScene.BuildIndex == 1;
}
