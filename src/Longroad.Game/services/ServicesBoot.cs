using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Storage;
using Longroad.Game.Services.StandIns;

namespace Longroad.Game.Services;

/// <summary>Sets up the outside services for a run: the local stand-ins and the service popups' templates.</summary>
public static class ServicesBoot
{
    /// <summary>The command-line option that overrides the ads stand-in.</summary>
    public static readonly ExtraOption AdsOption = new("ads", "MODE",
        "stand-in ads: always (every ad fills), never (none fill), flaky (slow, failing) or offline",
        StandInServices.AdModes);

    public static void Register(LaunchOptions options)
    {
        var autopilot = options.Flag("autopilot");
        StandInServices.Install(DataPaths.DataDirectory, options.Value(AdsOption.Name), options.Seed ?? Environment.TickCount);
        AutopilotHooks.Active = autopilot;
        RegisterTemplates();
        WirePanels();
    }

    /// <summary>The in-drive panels that end in an ad ask for it through the facade.</summary>
    public static void WirePanels()
    {
        Longroad.Game.UI.TeaBreakPanel.InterstitialRequested -= QuindleAdManager.ShowInterstitial;
        Longroad.Game.UI.TeaBreakPanel.InterstitialRequested += QuindleAdManager.ShowInterstitial;
    }

    public static void RegisterTemplates()
    {
        Templates.Register(GameService.TemplatePath, () =>
        {
            var t = SceneObject.CreateTemplate("GameService");
            t.AddComponent<GameService>();
            return t;
        });
        Templates.Register(PopupDialogCanvas.TemplatePath, ServiceScreens.BuildDialogTemplate);
        Templates.Register(WaitingCanvas.TemplatePath, ServiceScreens.BuildWaitingTemplate);
        Templates.Register(PopupRateGame.TemplatePath, ServiceScreens.BuildRateGameTemplate);
    }
}
