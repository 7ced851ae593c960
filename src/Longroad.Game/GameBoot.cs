using Longroad.Engine.Hosting;

namespace Longroad.Game;

/// <summary>
/// Everything the executable needs from the game: its extra command-line options and the registration
/// of scenes, templates and content before the first frame.
/// </summary>
public static class GameBoot
{
    public const string Title = "Longroad";

    /// <summary>The data folder's name under the user's data directory (Linux), and the log file's name.</summary>
    public const string DataFolderName = "longroad";
    public const string LogFileName = "longroad.log";

    /// <summary>Names the data folder and the log file for the engine; the executable calls it first.</summary>
    public static void ConfigurePaths() => Longroad.Engine.Storage.DataPaths.Configure(DataFolderName, Title, LogFileName);

    /// <summary>The option that sends the autopilot through the in-world games before it drives.</summary>
    public const string ArenasOption = "arenas";

    /// <summary>Command-line options the game adds to the engine's.</summary>
    public static readonly IReadOnlyList<ExtraOption> Options =
    [
        new("autopilot", null, "the game plays itself: walks to the vehicle, drives the road, and plays each unlocked mini-game once from its gate"),
        new(ArenasOption, null, "with --autopilot: first play the pushing contest and the foot race at the starting station"),
        new(Autopilot.GlassBridgePilot.MissOption, null, "with --autopilot: jump to a wrong pane once on the glass bridge"),
        Services.ServicesBoot.AdsOption,
        new(Vehicle.Replay.HeadlessReplay.Option, "FILE", "play a recorded drive (Recordings/*.drive) from its start in a scratch data directory, print where it ended beside where the recording did, and quit"),
        new(Core.Diagnostics.SoakLog.Option, "FILE", "write a row of memory, object and frame-cost figures every game minute to FILE (CSV), and a summary to the log"),
    ];

    /// <summary>The options of this run (tests set their own).</summary>
    public static LaunchOptions Launch { get; private set; } = new();

    // One test's --autopilot must not build pilots into the next test's scenes.
    [Engine.Hosting.ResetOnStart]
    private static void ResetLaunch() => Launch = new();

    /// <summary>Registers scenes and templates. Runs once per process (and once per test host).</summary>
    public static void Register(LaunchOptions options)
    {
        Launch = options;
        ConfigurePaths();
        RegisterScenes();
        Services.ServicesBoot.Register(options);
        UI.UiSetup.Register();
        UI.Shop.ShopBuilder.Register();
        Vehicle.Hud.DashboardBuilder.Register();
        MiniGames.MiniGameScreens.Register();
        MiniGames.Voice.MicrophonePrompt.Register();
        Autopilot.GlassBridgePilot.MissOnce = options.Flag(Autopilot.GlassBridgePilot.MissOption);
        if (options.Value(Core.Diagnostics.SoakLog.Option) is { } soakLog) Core.Diagnostics.SoakLog.Start(soakLog);
    }

    /// <summary>The scenes by build index; writes nothing, so the executable can check --scene before a file is touched.</summary>
    public static void RegisterScenes()
    {
        Scenes.StartupScene.Register();
        Scenes.DrivingScene.Register();
        MiniGames.DoReMi.DoReMiScene.Register();
        MiniGames.Glass.GlassBridgeScene.Register();
        MiniGames.Stretch.StretchScene.Register();
    }
}
