using Longroad.Engine.Hosting;

namespace Longroad.Game;

/// <summary>
/// Everything the executable needs from the game: its extra command-line options and the registration
/// of scenes, templates and content before the first frame.
/// </summary>
public static class GameBoot
{
    public const string Title = "Longroad";

    /// <summary>Command-line options the game adds to the engine's.</summary>
    public static readonly IReadOnlyList<ExtraOption> Options =
    [
        new("autopilot", null, "the game plays itself: walks to the vehicle and drives the road"),
        Services.ServicesBoot.AdsOption,
    ];

    /// <summary>The options of this run (tests set their own).</summary>
    public static LaunchOptions Launch { get; private set; } = new();

    /// <summary>Registers scenes and templates. Runs once per process (and once per test host).</summary>
    public static void Register(LaunchOptions options)
    {
        Launch = options;
        Services.ServicesBoot.Register(options);
        Scenes.StartupScene.Register();
        Scenes.DrivingScene.Register();
        UI.UiSetup.Register();
        Vehicle.Hud.DashboardBuilder.Register();
    }
}
