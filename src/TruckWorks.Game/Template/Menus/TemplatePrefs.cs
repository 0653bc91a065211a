using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Template.Menus;

/// <summary>The classic screens' stored values: a switch or an unlock is 3 when on.</summary>
internal static class TemplatePrefs
{
    public const int On = 3;

    public static bool IsOn(string key) => Preferences.GetInt(key) == On;

    public static int Coins
    {
        get => Preferences.GetInt("Coins");
        set => Preferences.SetInt("Coins", value);
    }

    public static int TruckID => Preferences.GetInt("TruckID");

    public static int LevelID => Preferences.GetInt("LevelID");

    /// <summary>A number with a leading 0 below 10, as the clocks show it.</summary>
    public static string TwoDigits(float value)
    {
        var v = (int)MathF.Floor(value);
        return v < 10 ? "0" + v : v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
