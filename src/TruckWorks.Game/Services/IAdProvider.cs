namespace TruckWorks.Game.Services;

/// <summary>An ad network's interstitials of the default placement.</summary>
public interface IAdProvider
{
    bool IsInterstitialReady();

    void ShowInterstitial();
}
