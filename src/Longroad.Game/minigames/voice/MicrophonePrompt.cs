/*
 * Asks the player for microphone use with a modal card and hands the answer back through
 * callbacks. Register stores BuildTemplate under TemplatePath, and the singleton attribute names
 * that same path. A caller passes two actions to Ask, which opens the prompt; a button or Back
 * then runs Allow or NotNow, and both end in Answer. The pending actions are the only state kept
 * between calls.
 */
using System.Numerics;
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Engine.UI;
using Longroad.Game.Core;
using Longroad.Game.UI;

namespace Longroad.Game.MiniGames.Voice;

/// <summary>The game's own microphone question, above every screen; made on first use and kept across scenes.</summary>
[Singleton(TemplatePath, true)]
public sealed class MicrophonePrompt : Singleton<MicrophonePrompt>
{
    public const string TemplatePath = "Popup/MicrophonePrompt";
    public const string Question = "This game uses your microphone for its voice games";
    public const string AllowText = "Allow";
    public const string NotNowText = "Not now";

    /// <summary>Above the mini-game screens and the pause menu, below the ad overlay.</summary>
    public const int SortOrder = 70;

    public UiButton? btnAllow;
    public UiButton? btnNotNow;

    private Action? _onAllow;
    private Action? _onNotNow;

    public bool IsOpen => SceneObject.ActiveSelf;

    protected override void OnAwake()
    {
        // An instance flagged isDestroy adds no listeners, so its buttons answer nothing.
        if (isDestroy) return;
        btnAllow?.OnClick.AddListener(Allow);
        btnNotNow?.OnClick.AddListener(NotNow);
    }

    public void Ask(Action onAllow, Action onNotNow)
    {
        // Asking again before an answer replaces both actions; the earlier pair is dropped without
        // being called.
        _onAllow = onAllow;
        _onNotNow = onNotNow;
        SceneObject.SetActive(true);
        Transform.SetAsLastSibling();
    }

    public void Allow() => Answer(ref _onAllow);

    public void NotNow() => Answer(ref _onNotNow);

    /// <summary>
    /// The ref parameter aliases one of the two fields, so the action is copied before both are
    /// cleared. Clearing and hiding come before the call, so the action may call Ask again without
    /// losing its new pair, and a repeated click finds null.
    /// </summary>
    private void Answer(ref Action? chosen)
    {
        var then = chosen;
        _onAllow = _onNotNow = null;
        SceneObject.SetActive(false);
        then?.Invoke();
    }

    public static void Register() => Templates.Register(TemplatePath, BuildTemplate);

    public static SceneObject BuildTemplate()
    {
        var canvas = UiBuilder.Canvas(nameof(MicrophonePrompt), SortOrder, template: true);
        var prompt = canvas.SceneObject.AddComponent<MicrophonePrompt>();
        UiBuilder.Panel(canvas, new Color(0.02f, 0.04f, 0.1f, 0.6f), 0, "Dim");
        var card = UiBuilder.Panel(canvas, new Color(0.09f, 0.13f, 0.26f, 0.97f), 48, "Card").At(UiAnchor.Center, Vector2.Zero, new Vector2(1000f, 560f));
        UiBuilder.Image(card, UiIcons.Person, UiStyle.Gold, new Vector2(110f), "Microphone Icon")
            .At(UiAnchor.Top, new Vector2(0f, -40f), new Vector2(110f), new Vector2(0.5f, 1f)).RaycastTarget = false;
        var text = UiBuilder.Text(card, Question, 50f, Color.White, TextAnchor.MiddleCenter, "Question")
            .At(UiAnchor.Center, new Vector2(0f, 20f), new Vector2(900f, 160f));
        text.Wrap = true;
        text.FontStyle = UiFontStyle.Bold;
        // Offsets of ±200 with a width of 340 leave 60 units between the two buttons.
        prompt.btnNotNow = UiBuilder.Button(card, NotNowText, null, new Vector2(340f, 112f), new Color(0.35f, 0.38f, 0.46f), null, "Not Now Button")
            .At(UiAnchor.Bottom, new Vector2(-200f, 50f), new Vector2(340f, 112f), new Vector2(0.5f, 0f));
        prompt.btnAllow = UiBuilder.Button(card, AllowText, null, new Vector2(340f, 112f), UiStyle.Success, UiIcons.Check, "Allow Button")
            .At(UiAnchor.Bottom, new Vector2(200f, 50f), new Vector2(340f, 112f), new Vector2(0.5f, 0f));
        // Keys and pad: the focus starts on Allow; Back answers "Not now".
        var panel = canvas.SceneObject.AddComponent<UiPanel>();
        panel.FirstSelected = prompt.btnAllow;
        // Back is bound by method name; nameof keeps the binding right through a rename.
        panel.OnBack.Bind(prompt, nameof(NotNow));
        canvas.SceneObject.SetActive(false);
        return canvas.SceneObject;
    }
}
