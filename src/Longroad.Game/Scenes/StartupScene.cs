using Longroad.Engine.Scene;
using Longroad.Game.Core;
using Longroad.Game.Services;
using Longroad.Game.Services.StandIns;

namespace Longroad.Game.Scenes;

/// <summary>
/// Build index 0: the start-up scene. It carries the process-wide services (ads, analytics), the
/// loading screen and one of the two start-up paths, chosen by the stand-in settings.
/// </summary>
public static class StartupScene
{
    public const int BuildIndex = 0;
    public const string SceneLoaderPath = "SceneLoader";

    public static void Register() => Engine.Scene.Scenes.Register(BuildIndex, "Startup", Build);

    private static void Build(Scene scene)
    {
        UI.Sound.VolumeSettings.Apply();
        BuildServices();
        var path = StandInServices.Current?.Settings.Startup;
        if (path == SceneLoaderPath) BuildSceneLoader();
        else BuildLoadingStartManager();
    }

    /// <summary>The ad manager with its mediation back end, and the analytics start-up.</summary>
    public static void BuildServices()
    {
        var ads = new SceneObject("AdManager");
        ads.AddComponent<AdManager>();
        var mediation = SceneObject.CreateChild("MediationController", ads);
        mediation.AddComponent<MediationController>();
        new SceneObject("GameService").AddComponent<GameService>();
    }

    public static LoadingStartManager BuildLoadingStartManager()
    {
        var screen = LoadingScreen.Build(LoadingScreen.Kind.Bar);
        var popup = ServiceScreens.BuildConsentPopup();
        var manager = new SceneObject("LoadingStartManager").AddComponent<LoadingStartManager>();
        manager.group = screen.SceneObject;
        manager.popupGDPR = popup;
        screen.Follow(manager);
        return manager;
    }

    public static SceneLoader BuildSceneLoader()
    {
        var screen = LoadingScreen.Build(LoadingScreen.Kind.Slider);
        var consent = new SceneObject("UMPSdkManager").AddComponent<UMPSdkManager>();
        var loader = new SceneObject("SceneLoader").AddComponent<SceneLoader>();
        loader.popupGDPR = consent;
        screen.Follow(loader);
        return loader;
    }
}
