/*
 * Runs the consent steps in sequence: refresh the consent information, then load and show the form
 * if one is required. Errors are logged and still lead to Finish, so the code waiting on InitDone
 * goes ahead whether or not consent was obtained.
 */
using Longroad.Engine;
using Longroad.Engine.Scene;
using Longroad.Game.Platform;

namespace Longroad.Game.Services;

/// <summary>
/// Settles privacy consent through the consent service before ads start. Every path, errors included,
/// ends with <see cref="InitDone"/> invoked exactly once.
/// </summary>
public sealed class UMPSdkManager : Component
{
    /// <summary>
    /// Assign this before calling CheckGDPR, because with no consent service bound it is invoked
    /// before that call returns.
    /// </summary>
    public Action? InitDone;

    private bool _done;

    public void CheckGDPR()
    {
        // Re-arms Finish, so a further check notifies InitDone again.
        _done = false;
        if (PlatformServices.AppOpenAds is { } appOpen) appOpen.RaiseOnMainThread = true;
        var consent = PlatformServices.Consent;
        if (consent == null)
        {
            Finish();
            Log.Info("UMP Error 1 no consent service is bound");
            return;
        }
        Log.Info("aaaaa ConsentInformation " + consent.Status);
        try
        {
            consent.RequestInfoUpdate(false, updateError =>
            {
                if (updateError != null)
                {
                    Finish();
                    Log.Info("UMP Error 1 " + updateError.Message);
                    return;
                }
                consent.LoadAndShowFormIfRequired(formError =>
                {
                    if (formError != null)
                    {
                        Log.Info("UMP Error " + formError.Message);
                        Finish();
                        return;
                    }
                    Finish();
                    if (consent.CanRequestAds) Log.Info("UMP Request Ads");
                });
            });
        }
        catch (Exception ex)
        {
            Log.Error("UMP Error 1 " + ex.Message);
            Finish();
        }
    }

    private void Finish()
    {
        if (_done) return;
        // Set before the invoke. If a handler throws inside a callback that the service runs
        // synchronously, the catch in CheckGDPR calls Finish again, and this flag keeps InitDone
        // from running twice.
        _done = true;
        InitDone?.Invoke();
    }
}
