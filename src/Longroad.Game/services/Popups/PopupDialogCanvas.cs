/*
 * Shows one message at a time in a shared dialog. Callers use the static ShowMessage, which passes
 * the text to Show on the instance; Close, wired to the button in OnAwake, hides it. Both raise
 * Changed after updating isShow.
 */
using Longroad.Engine;
using Longroad.Engine.UI;
using Longroad.Game.Core;

namespace Longroad.Game.Services;

/// <summary>A one-line message with a close button ("No Video!", "No Internet!").</summary>
[Singleton(PopupDialogCanvas.TemplatePath, true)]
public sealed class PopupDialogCanvas : Singleton<PopupDialogCanvas>
{
    public const string TemplatePath = "Popup/PopupDialogCanvas";

    public string text = "";
    public bool isShow;
    public UiText? txtMessage;
    public UiButton? btnClose;

    protected override void OnAwake()
    {
        if (isDestroy) return;
        btnClose?.OnClick.AddListener(Close);
    }

    public event Action? Changed;

    /// <summary>Shows <paramref name="message"/> in the dialog; logs it when no dialog can be made.</summary>
    public static void ShowMessage(string message)
    {
        var dialog = Instance;
        if (dialog == null)
        {
            Log.Info("Message (no dialog to show it in): " + message);
            return;
        }
        dialog.Show(message);
    }

    /// <summary>
    /// Calling this while the dialog is open replaces the message and raises Changed again;
    /// messages are not queued.
    /// </summary>
    public void Show(string message)
    {
        text = message;
        if (txtMessage != null) txtMessage.Text = message;
        isShow = true;
        SceneObject.SetActive(true);
        Changed?.Invoke();
    }

    public void Close()
    {
        isShow = false;
        // Raised before deactivation, so listeners see isShow false while the object has not yet
        // been switched off here.
        Changed?.Invoke();
        SceneObject.SetActive(false);
    }
}
