using Longroad.Engine.Scene;

namespace Longroad.Game.Scenes;

/// <summary>Build index 0: the start-up scene with its loading screen.</summary>
public static class StartupScene
{
    public const int BuildIndex = 0;

    public static void Register() => Engine.Scene.Scenes.Register(BuildIndex, "Startup", Build);

    private static void Build(Scene scene)
    {
        new SceneObject("Startup");
    }
}
