using System.Collections;
using Longroad.Engine.Timing;
using Longroad.Game.Core;

namespace Longroad.Game.Services;

/// <summary>A waiting overlay: a text that goes away when hidden or when its timeout runs out.</summary>
[Singleton(WaitingCanvas.TemplatePath, true)]
public sealed class WaitingCanvas : Singleton<WaitingCanvas>
{
    public const string TemplatePath = "Popup/WaitingCanvas";

    public string text = "";
    public bool isShow;

    public event Action? Changed;

    public void Show(string message, float timeoutSeconds)
    {
        text = message;
        isShow = true;
        SceneObject.SetActive(true);
        StopAllRoutines();
        StartRoutine(TimeOut(timeoutSeconds));
        Changed?.Invoke();
    }

    public void Hide()
    {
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
