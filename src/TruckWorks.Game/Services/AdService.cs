namespace TruckWorks.Game.Services;

/// <summary>The installed ad network. The desktop build has none: no interstitial is ever ready.</summary>
public static class AdService
{
    internal static readonly IAdProvider None = new NoAdProvider();

    private static IAdProvider _provider = None;

    public static IAdProvider Provider
    {
        get => _provider;
        set => _provider = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void ResetStatics() => _provider = None;

    private sealed class NoAdProvider : IAdProvider
    {
        public bool IsInterstitialReady() => false;

        public void ShowInterstitial() { }
    }
}
