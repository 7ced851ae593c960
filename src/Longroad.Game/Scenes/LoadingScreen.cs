using Longroad.Engine.Scene;
using Longroad.Game.Core;

namespace Longroad.Game.Scenes;

/// <summary>The start-up loading screen: the title and the loading bar, following a start-up component.</summary>
public sealed class LoadingScreen : Component
{
    public enum Kind { Bar, Slider }

    public Kind kind;
    private LoadingStartManager? _manager;
    private SceneLoader? _loader;

    /// <summary>What the bar shows (0–1) and the screen's opacity.</summary>
    public float Fill { get; private set; }
    public float Alpha { get; private set; } = 1f;

    public static LoadingScreen Build(Kind kind)
    {
        var root = new SceneObject("LoadingScreen");
        var screen = root.AddComponent<LoadingScreen>();
        screen.kind = kind;
        return screen;
    }

    public void Follow(LoadingStartManager manager) => _manager = manager;

    public void Follow(SceneLoader loader) => _loader = loader;

    protected override void OnLateFrame()
    {
        if (Exists(_manager))
        {
            Fill = _manager!.imgLoadingFill;
            Alpha = _manager.groupAlpha;
        }
        else if (Exists(_loader))
        {
            Fill = _loader!.progressBar;
        }
    }
}
