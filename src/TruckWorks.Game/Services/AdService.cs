namespace TruckWorks.Game.Services;

/// <summary>The installed ad network. The desktop build has none: no interstitial is ever ready.</summary>
public static class AdService
{
    internal static readonly IAdProvider None = new NoAdProvider();

    /// <summary>The game session's ad network.</summary>
    public static IAdProvider Provider
    {
        get => GameSession.Current.AdProvider;
        set => GameSession.Current.AdProvider = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class NoAdProvider : IAdProvider
    {
        public bool IsInterstitialReady() => false;

        public void ShowInterstitial() { }
    }
}
