using Longroad.Engine.Input;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;

namespace Longroad.Game.Guidance;

/// <summary>
/// A dialogue of a few lines typed one after another: a tap or click anywhere (or the continue key) first
/// completes the line being typed, then moves to the next; after the last line the dialogue closes its
/// holder (by default the HUD's repair hint).
/// </summary>
public sealed class DialogText : Component
{
    public float charactersPerSecond = 20f;
    public float punctuationDelay = 0.1f;
    public UiText? dialogueText;
    public SceneObject? continueIcon;
    public List<string> dialogueLines = new();
    public int currentLineIndex;

    /// <summary>What the last line's continue does; unset, the HUD's repair hint is hidden.</summary>
    public Action? onFinished;

    private bool isTyping;
    private RoutineHandle typingRoutine;
    private string _line = "";
    private Action<string>? _show;
    private Action? _done;

    public bool IsTyping => isTyping;

    /// <summary>The line shown (or being typed) now.</summary>
    public string CurrentLine => _line;

    protected override void Start()
    {
        if (continueIcon != null) continueIcon.SetActive(false);
        StartDialogue();
    }

    public void StartDialogue()
    {
        currentLineIndex = 0;
        if (dialogueLines.Count > 0) ShowLine(dialogueLines[0]);
    }

    public void ShowLine(string line)
    {
        if (typingRoutine.IsRunning) StopRoutine(typingRoutine);
        _line = line ?? "";
        isTyping = true;
        if (continueIcon != null) continueIcon.SetActive(false);
        typingRoutine = StartRoutine(Typewriter.Type(_line, _show ??= Show, charactersPerSecond, punctuationDelay, null, _done ??= Finish));
    }

    public void ShowNextLine()
    {
        currentLineIndex++;
        if (currentLineIndex < dialogueLines.Count)
        {
            ShowLine(dialogueLines[currentLineIndex]);
            return;
        }
        if (onFinished != null) onFinished();
        else if (Vehicle.Hud.UIDashboardDisplay.HaveInstance) Vehicle.Hud.UIDashboardDisplay.Instance.SetDisplayRepairTutorial(false);
    }

    public void SkipTyping()
    {
        if (typingRoutine.IsRunning) StopRoutine(typingRoutine);
        Show(_line);
        Finish();
    }

    /// <summary>One press of the dialogue's control: completes the line being typed, or moves on.</summary>
    public void Advance()
    {
        if (isTyping) SkipTyping();
        else ShowNextLine();
    }

    protected override void OnFrame()
    {
        // The mouse stands for a touch here; Enter is the keyboard's tap (Space is the handbrake while driving).
        if (InputSystem.Mouse.WasPressedThisFrame(MouseButton.Left) || InputSystem.Keyboard.WasPressedThisFrame(Key.Enter)) Advance();
    }

    private void Show(string text)
    {
        if (dialogueText != null) dialogueText.Text = text;
    }

    private void Finish()
    {
        isTyping = false;
        typingRoutine = default;
        if (continueIcon != null) continueIcon.SetActive(true);
    }
}
