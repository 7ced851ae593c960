using System.Collections;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;

namespace Longroad.Game.MiniGames.Voice;

/// <summary>
/// How the mini-game screens and managers change scene: the loading panel first, then the scene loaded in
/// the background with its activation held until it is prepared.
/// </summary>
public static class MiniGameSceneLoader
{
    public const int DrivingWorld = 1;
    public const float PanelSeconds = 0.5f;
    public const float ReadyProgress = 0.9f;

    /// <summary>Starts the load; a scene not in the build is reported and the loading panel hidden again.</summary>
    public static IEnumerator LoadNextScene(SceneObject? loadingPanel, int sceneIndex)
    {
        loadingPanel?.SetActive(true);
        yield return Wait.Seconds(PanelSeconds);
        var op = Engine.Scene.Scenes.LoadAsync(sceneIndex);
        if (op == null)
        {
            Log.Error($"Mini-game: scene {sceneIndex} cannot be loaded; staying here");
            loadingPanel?.SetActive(false);
            yield break;
        }
        op.AllowActivation = false;
        yield return Wait.Seconds(PanelSeconds);
        while (op.Progress < ReadyProgress) yield return null;
        op.AllowActivation = true;
    }

    /// <summary>The mini-game scene to replay: the one the game controller loaded, else the one running now.</summary>
    public static int CurrentMiniGameScene()
    {
        var recorded = Core.GameManager.CurrentSceneIndex;
        return recorded >= MiniGameScenes.FirstBuildIndex && Engine.Scene.Scenes.IsRegistered(recorded) ? recorded : Engine.Scene.Scenes.ActiveScene.BuildIndex;
    }
}
