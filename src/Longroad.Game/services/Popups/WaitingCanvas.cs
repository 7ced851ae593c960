/*
 * Shows a message over the game until a caller or a timeout hides it. Show stores the text,
 * activates the object and starts a real-time routine that ends in Hide, so both ways of closing
 * share one path. Changed fires on each Show and on each Hide that closes an open overlay.
 */
using System.Collections;
using System.Numerics;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Game.Core;

namespace Longroad.Game.Services;

/// <summary>A waiting overlay: a text that goes away when hidden or when its timeout runs out.</summary>
[Singleton(WaitingCanvas.TemplatePath, true)]
public sealed class WaitingCanvas : Singleton<WaitingCanvas>
{
    public const string TemplatePath = "Popup/WaitingCanvas";

    public const float SpinDegreesPerSecond = 270f;

    public string text = "";
    public bool isShow;
    public UiText? txtMessage;
    public UiImage? spinner;

    protected override void OnFrame()
    {
        if (spinner == null) return;
        var e = spinner.Transform.LocalEulerAngles;
        spinner.Transform.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z - SpinDegreesPerSecond * Time.UnscaledDeltaTime);
    }

    public event Action? Changed;

    public void Show(string message, float timeoutSeconds)
    {
        text = message;
        if (txtMessage != null) txtMessage.Text = message;
        isShow = true;
        SceneObject.SetActive(true);
        // Drops the timeout of an earlier Show, which would otherwise hide this newer message too
        // soon.
        StopAllRoutines();
        StartRoutine(TimeOut(timeoutSeconds));
        Changed?.Invoke();
    }

    public void Hide()
    {
        // A repeated Hide stops here, so listeners hear one Changed per closing.
        if (!isShow) return;
        StopAllRoutines();
        isShow = false;
        Changed?.Invoke();
        SceneObject.SetActive(false);
    }

    private IEnumerator TimeOut(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        Hide();
    }
}
