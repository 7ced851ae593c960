using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Game.Core;

namespace Longroad.Game.UI;

/// <summary>
/// The driving scene's screen manager: finds a screen's template among the templates registered under
/// "UI/" by the screen's type, makes the screen once under <see cref="CanvasParentTF"/>, and opens and
/// closes it. It also holds the scene's fixed panels (tutorial, spend-coin and spawn confirmations).
/// </summary>
public sealed partial class UIManager : Singleton<UIManager>
{
    /// <summary>Template folder the screens are looked up in.</summary>
    public const string TemplateFolder = "UI";

    private readonly Dictionary<Type, CustomUICanvas> CustomUICanvasTemplate = new();
    private readonly Dictionary<Type, CustomUICanvas> CustomUICanvas = new();
    private readonly Dictionary<CustomUICanvas, Action> BackActionEvents = new();
    private readonly List<CustomUICanvas> backCanvas = new();
    private List<CustomUICanvas>? uiResources;

    /// <summary>Node under which screens are created (the canvas); the manager's own node when unset.</summary>
    public Transform? CanvasParentTF;

    public SceneObject? tutorialPanel;
    public SceneObject? confirmSpendCoinPanel;
    public SceneObject? confirmToSpawnPanel;

    /// <summary>
    /// True while the first-run tutorial is under way and has a panel to run in. A scene without a tutorial
    /// panel has nothing to guide the player, so the HUD behaves as after the tutorial and a first run is
    /// never left without its controls.
    /// </summary>
    public static bool IsTutorialRunning =>
        !ExtraDataManager.Instance.IsFinishTutorial() && Instance is { } manager && SceneObject.Exists(manager.tutorialPanel);

    /// <summary>Scene start: the tutorial panel while the tutorial runs, otherwise the driving HUD.</summary>
    protected override void Start()
    {
        if (!IsTutorialRunning)
        {
            if (SceneObject.Exists(tutorialPanel)) tutorialPanel.SetActive(false);
            OpenDashboard();
        }
        else if (SceneObject.Exists(tutorialPanel))
        {
            tutorialPanel.SetActive(true);
        }
    }

    /// <summary>Ends the first-run tutorial's panel and hands over to the driving HUD.</summary>
    public void HideTutorial()
    {
        if (SceneObject.Exists(tutorialPanel)) Objects.Destroy(tutorialPanel);
        tutorialPanel = null;
        OpenDashboardAfterTutorial();
    }

    // The driving HUD lives with the vehicle screens; its file supplies these two steps.
    partial void OpenDashboard();

    partial void OpenDashboardAfterTutorial();

    /// <summary>The template of <typeparamref name="T"/>; throws when "UI/" holds none (a programming error).</summary>
    internal T GetUITemplate<T>() where T : CustomUICanvas
    {
        if (CustomUICanvasTemplate.TryGetValue(typeof(T), out var known)) return (T)known;
        uiResources ??= Templates.LoadAll<CustomUICanvas>(TemplateFolder);
        foreach (var template in uiResources)
        {
            if (template is T match)
            {
                CustomUICanvasTemplate[typeof(T)] = match;
                return match;
            }
        }
        var message = $"UIManager: no screen template of type {typeof(T).Name} under \"{TemplateFolder}/\"";
        Log.Error(message);
        throw new InvalidOperationException(message);
    }

    /// <summary>The live screen of <typeparamref name="T"/>, created on first request; never opened here.</summary>
    public T GetUI<T>() where T : CustomUICanvas
    {
        if (!IsLoaded<T>())
        {
            var template = GetUITemplate<T>();
            var screen = Objects.Instantiate(template, CanvasParentTF ?? Transform);
            CustomUICanvas[typeof(T)] = screen;
        }
        return (T)CustomUICanvas[typeof(T)];
    }

    /// <summary><see cref="GetUI{T}"/>, then the screen's <c>Setup</c> and <c>Open</c>.</summary>
    public T OpenUI<T>() where T : CustomUICanvas
    {
        var screen = GetUI<T>();
        screen.Setup();
        screen.Open();
        return screen;
    }

    public void CloseUI<T>() where T : CustomUICanvas
    {
        if (IsOpened<T>()) CustomUICanvas[typeof(T)].CloseDirectly();
    }

    public void CloseUI<T>(float delayTime) where T : CustomUICanvas
    {
        if (IsOpened<T>()) CustomUICanvas[typeof(T)].Close(delayTime);
    }

    public bool IsLoaded<T>() where T : CustomUICanvas =>
        CustomUICanvas.TryGetValue(typeof(T), out var screen) && Exists(screen);

    public bool IsOpened<T>() where T : CustomUICanvas =>
        IsLoaded<T>() && CustomUICanvas[typeof(T)].SceneObject.ActiveInHierarchy;

    /// <summary>Closes every recorded screen that still exists and is open.</summary>
    public void CloseAll()
    {
        // Closing may destroy screens; walk a snapshot so the map can change underneath.
        var screens = new List<CustomUICanvas>(CustomUICanvas.Values);
        foreach (var screen in screens)
            if (Exists(screen) && screen.SceneObject.ActiveInHierarchy) screen.CloseDirectly();
    }

    public CustomUICanvas? BackTopUI => backCanvas.Count > 0 ? backCanvas[^1] : null;

    /// <summary>Records a back action for <paramref name="canvas"/>; the first one recorded stays.</summary>
    public void PushBackAction(CustomUICanvas canvas, Action action) => BackActionEvents.TryAdd(canvas, action);

    /// <summary>The back action recorded for <paramref name="canvas"/>, if any.</summary>
    public Action? GetBackAction(CustomUICanvas canvas) => BackActionEvents.GetValueOrDefault(canvas);

    public void AddBackUI(CustomUICanvas canvas)
    {
        if (!backCanvas.Contains(canvas)) backCanvas.Add(canvas);
    }

    public void RemoveBackUI(CustomUICanvas canvas) => backCanvas.Remove(canvas);

    public void ClearBackKey() => backCanvas.Clear();

    public void SetActiveConfirmSpendCoinPanel(bool active)
    {
        if (SceneObject.Exists(confirmSpendCoinPanel)) confirmSpendCoinPanel.SetActive(active);
    }

    public void OpenConfirmSpawnPanel()
    {
        if (SceneObject.Exists(confirmToSpawnPanel)) confirmToSpawnPanel.SetActive(true);
    }
}
