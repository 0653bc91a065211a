/*
 * Checks the session's ad provider once per call and turns the answer into a shown interstitial or
 * none, sending analytics events by way of NativeController.
 */
namespace TruckWorks.Game.Services;

/// <summary>Interstitial requests: shown when ready, otherwise skipped; never retried.</summary>
public class AdsUtil
{
    public void loadAndShowInterstitial()
    {
        var provider = AdService.Provider;
        if (provider.IsInterstitialReady())
        {
            provider.ShowInterstitial();
            NativeController.trackEvent("veltra_ad_shown");
        }
        else
        {
            NativeController.trackEvent("veltra_ad_failed");
        }
        NativeController.trackEvent("google_ad_failed");
    }
}
