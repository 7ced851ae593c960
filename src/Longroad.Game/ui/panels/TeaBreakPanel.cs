using System.Collections;
using Longroad.Engine.Hosting;
using Longroad.Engine.Scene;
using Longroad.Engine.Timing;
using Longroad.Engine.UI;
using Longroad.Engine;

namespace Longroad.Game.UI;

/// <summary>
/// The tea break before an interstitial: a bar fills over <see cref="countDownTime"/> seconds of game
/// time, then the interstitial is asked for and the panel hides. The panel must be active before
/// <see cref="Open"/> is called.
/// </summary>
public sealed class TeaBreakPanel : Component
{
    public const string Placement = "inter_teabreak";

    public float countDownTime = 3f;
    public UiImage? countDownBar;
    public float timer;

    /// <summary>Raised with the placement name when the break is over and the interstitial is due.</summary>
    public static event Action<string>? InterstitialRequested;

    // The ads layer subscribes when the services are registered; a host start registers them again.
    [ResetOnStart]
    private static void ResetState() => InterstitialRequested = null;

    public void Open() => StartRoutine(Break());

    private IEnumerator Break()
    {
        timer = 0f;
        while (timer < countDownTime)
        {
            yield return null;
            timer += Time.DeltaTime;
            if (countDownBar != null) countDownBar.FillAmount = timer / countDownTime;
        }
        Log.Info($"Tea break over: interstitial \"{Placement}\"");
        InterstitialRequested?.Invoke(Placement);
        SceneObject.SetActive(false);
    }
}
