using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Services;

/// <summary>
/// The rate dialog: its texts, the stored "rated" flag and the request to show it. The dialog
/// itself is drawn by whoever listens to <see cref="DialogRequested"/>.
/// </summary>
public static class RateUsUtil
{
    public const string RatingDoneKey = "is_player_rating_done";

    /// <summary>Preference that overrides the store page link.</summary>
    public const string RateUrlKey = "rate_url";

    /// <summary>There is no store page yet: without a configured link "Rate" opens nothing.</summary>
    public const string DefaultRateUrl = "";

    public static readonly string rateTitle = "Rate Us";
    public static readonly string rateText = "If you enjoy truck driving, please take a moment to rate it. Thanks for your support!";
    public static readonly string yesText = "Rate";
    public static readonly string laterText = "Do Later";
    public static readonly string noText = "NO";

    /// <summary>The app's store page.</summary>
    public static string rateUrl => Preferences.GetString(RateUrlKey, DefaultRateUrl);

    /// <summary>Set while a shown dialog waits for an answer.</summary>
    public static bool dialogRequested { get => GameSession.Current.RateDialogRequested; private set => GameSession.Current.RateDialogRequested = value; }

    /// <summary>Raised when a dialog is asked for; listeners are the game session's.</summary>
    public static event Action? DialogRequested
    {
        add => GameSession.Current.RateDialogListeners += value;
        remove => GameSession.Current.RateDialogListeners -= value;
    }

    public static bool isRatingDone() => Preferences.GetInt(RatingDoneKey, 0) == 1;

    public static void setRatingDone() => Preferences.SetInt(RatingDoneKey, 1);

    public static void showDialog()
    {
        dialogRequested = true;
        GameSession.Current.RateDialogListeners?.Invoke();
    }

    /// <summary>"Rate": opens the store page when one is configured; the player is not asked again.</summary>
    public static void onRate()
    {
        dialogRequested = false;
        var url = rateUrl;
        if (url.Length > 0) Application.OpenURL(url);
        setRatingDone();
    }

    /// <summary>"Do Later": asked again after a later improving win.</summary>
    public static void onLater() => dialogRequested = false;

    /// <summary>"NO": counts as an answer, so the player is not asked again.</summary>
    public static void onNo()
    {
        dialogRequested = false;
        setRatingDone();
    }
}
