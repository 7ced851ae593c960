using Longroad.Engine;
using Longroad.Game.Platform;

namespace Longroad.Game.Services;

/// <summary>
/// The options panel's way back to the privacy choice: the consent service shows its form again and
/// keeps the new answer, exactly as on the first run.
/// </summary>
public static class PrivacyOptions
{
    /// <summary>Opens the consent form; <paramref name="done"/> runs once it is answered or failed.</summary>
    public static void Show(Action? done = null)
    {
        var consent = PlatformServices.Consent;
        if (consent == null)
        {
            Log.Info("Privacy options: no consent service is bound");
            done?.Invoke();
            return;
        }
        try
        {
            consent.ShowPrivacyOptionsForm(error =>
            {
                if (error != null) Log.Info("Privacy options: " + error.Message);
                else Log.Info($"Privacy options answered; ads allowed: {consent.CanRequestAds}");
                done?.Invoke();
            });
        }
        catch (Exception ex) when (ex is InvalidOperationException or IOException)
        {
            Log.Error("Privacy options: " + ex.Message);
            done?.Invoke();
        }
    }
}
