/*
 * Runs a load-and-show cycle around a single held ad. LoadAd picks a unit from numberRequest and
 * gives the service a callback, which either stores the ad or steps the counter and calls LoadAd
 * again. ShowAdIfAvailable presents the stored ad and subscribes handlers that drop it, set the
 * counter back to 0 and start the next load. LoadingStartManager drives the cycle: it makes the
 * first request once the service has initialised, and asks for a show when the app returns to the
 * foreground.
 */
using Longroad.Engine;
using Longroad.Engine.Hosting;
using Longroad.Game.Platform;

namespace Longroad.Game.Core;

/// <summary>
/// The app-open ad of the second ads service: three ad units tried in turn, the first ad of a run shown
/// the moment it loads, and a fresh load after every closed or failed ad.
/// </summary>
public sealed class AppOpenAdManager
{
    public const string AD_UNIT_ID_1 = "2b6e0f93c1a7d548";
    public const string AD_UNIT_ID_2 = "d4c19a7e3f05b862";
    public const string AD_UNIT_ID_3 = "7a03e5bd92f1c46e";

    private static AppOpenAdManager? _instance;

    [ResetOnStart]
    private static void ResetState() => _instance = null;

    public static AppOpenAdManager Instance => _instance ??= new AppOpenAdManager();

    public IAppOpenAd? appOpenAd;
    public bool isShowingAd;
    public int numberRequest;
    public bool isFirtShow;

    public bool IsAdAvailable => appOpenAd != null;

    public void LoadAd()
    {
        // Counts 0, 1 and 2 pick a unit. After three failures the count is 3 and no case matches,
        // which ends the retry chain; requests resume only once the count is back at 0.
        switch (numberRequest)
        {
            case 0: LoadAd(AD_UNIT_ID_1); break;
            case 1: LoadAd(AD_UNIT_ID_2); break;
            case 2: LoadAd(AD_UNIT_ID_3); break;
        }
    }

    public void LoadAd(string adUnitId)
    {
        if (appOpenAd != null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }
        Log.Info("Loading the app open ad.");
        var service = PlatformServices.AppOpenAds;
        if (service == null)
        {
            Log.Error("app open ad failed to load an ad with error : no app-open ads service is bound");
            return;
        }
        service.Load(adUnitId, (ad, error) =>
        {
            if (ad == null || error != null)
            {
                // No fill and failed loads are ordinary outcomes of an ad request, not faults of the game.
                Log.Info("app open ad failed to load an ad with error : " + (error ?? "no ad"));
                numberRequest++;
                LoadAd();
                return;
            }
            Log.Info("App open ad loaded with response : " + ad.ResponseInfo);
            appOpenAd = ad;
            // ShowAdIfAvailable sets isFirtShow before presenting, so ads loaded after that wait
            // in appOpenAd until a show is asked for.
            if (!isFirtShow) ShowAdIfAvailable();
        });
    }

    public void ShowAdIfAvailable()
    {
        if (isShowingAd) return;
        if (!IsAdAvailable)
        {
            // A chain that ran out leaves the count at 3, where LoadAd requests nothing, so it has
            // to restart from 0.
            numberRequest = 0;
            LoadAd();
            return;
        }
        isFirtShow = true;
        var ad = appOpenAd!;
        ad.Shown += () =>
        {
            Log.Info("Displayed app open ad");
            isShowingAd = true;
        };
        ad.Closed += () =>
        {
            Log.Info("Closed app open ad");
            appOpenAd = null;
            isShowingAd = false;
            numberRequest = 0;
            LoadAd();
        };
        ad.FailedToShow += message =>
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Failed to present the ad (reason: {0})", message));
            appOpenAd = null;
            numberRequest = 0;
            LoadAd();
        };
        ad.ImpressionRecorded += () => Log.Info("Recorded ad impression");
        ad.Paid += (currency, value) => Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "Received paid event. (currency: {0}, value: {1}", currency, value));
        ad.Show();
    }
}
