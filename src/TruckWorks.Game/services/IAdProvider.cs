namespace TruckWorks.Game;

/// <summary>An ad network's interstitials of the default placement.</summary>
public interface IAdProvider
{
    bool IsInterstitialReady();

    void ShowInterstitial();
}
