using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;

namespace Longroad.Engine.UI;

/// <summary>
/// A button. <see cref="OnClick"/> fires when a pointer goes down and comes up on it; <see cref="OnPress"/>
/// and <see cref="OnRelease"/> bracket a hold (pedals, steering buttons), also when the pointer slides
/// off before lifting or the button goes away while held. A non-interactable button does nothing, but
/// still takes the touch.
/// </summary>
public sealed class UiButton : UiSelectable
{
    /// <summary>Played on every click (the game points it at its click sound).</summary>
    public static Action? ClickSound { get; set; }

    [ResetOnStart]
    private static void ResetState() => ClickSound = null;

    public readonly UiEvent OnClick = new();
    public readonly UiEvent OnPress = new();
    public readonly UiEvent OnRelease = new();

    protected internal override void OnPointerDown(UiPointerEventData e)
    {
        if (PressCount == 1) OnPress.Invoke();
    }

    protected internal override void OnPointerUp(UiPointerEventData e)
    {
        if (PressCount == 0) OnRelease.Invoke();
    }

    protected internal override void OnPointerClick(UiPointerEventData e) => Click();

    /// <summary>Clicks from code (keyboard shortcuts, tests): the sound, then the listeners, if interactable.</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        try
        {
            ClickSound?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Error($"Button click sound failed: {ex}");
        }
        OnClick.Invoke();
    }
}
