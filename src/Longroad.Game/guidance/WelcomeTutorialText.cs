using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;

namespace Longroad.Game.Guidance;

/// <summary>
/// Types the welcome panel's text each time the panel is shown and reveals its continue control once the
/// whole text is out (or the player skips ahead).
/// </summary>
public sealed class WelcomeTutorialText : Component
{
    public float charactersPerSecond = 20f;
    public float punctuationDelay = 0.1f;
    public bool processRichText = true;

    /// <summary>Markup tags passed through whole (a name also admits tags that begin with it).</summary>
    public List<string> richTextTags = new();

    public UiText? textComponent;
    public SceneObject? continueButton;
    public SceneObject? welcomePanel;
    public string fullText = "";

    private bool isTyping;
    private RoutineHandle typingRoutine;
    private Action<string>? _show;
    private Action? _done;

    public bool IsTyping() => isTyping;

    protected override void OnCreated()
    {
        if (textComponent == null) return;
        if (textComponent.Text.Length > 0) fullText = textComponent.Text;
        textComponent.Text = "";
    }

    protected override void OnEnabled() => StartTyping(fullText);

    public void StartTyping(string textToType)
    {
        fullText = textToType ?? "";
        if (typingRoutine.IsRunning) StopRoutine(typingRoutine);
        isTyping = true;
        if (continueButton != null) continueButton.SetActive(false);
        typingRoutine = StartRoutine(Typewriter.Type(fullText, _show ??= Show, charactersPerSecond, punctuationDelay,
            processRichText ? richTextTags : Array.Empty<string>(), _done ??= Finish));
    }

    public void SkipTyping()
    {
        if (!isTyping || !typingRoutine.IsRunning) return;
        StopRoutine(typingRoutine);
        Show(fullText);
        Finish();
    }

    private void Show(string text)
    {
        if (textComponent != null) textComponent.Text = text;
    }

    private void Finish()
    {
        isTyping = false;
        typingRoutine = default;
        if (continueButton != null) continueButton.SetActive(true);
    }
}
