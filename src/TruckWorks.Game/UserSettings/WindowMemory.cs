using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.UserSettings;

/// <summary>The window's place, size and full screen, kept from one run to the next.</summary>
public static class WindowMemory
{
    public const string X = "WindowX", Y = "WindowY", Width = "WindowWidth", Height = "WindowHeight", FullScreen = "WindowFullScreen";

    /// <summary>Where the window was when the last run ended, or null on a first start.</summary>
    public static WindowPlacement? load()
    {
        var width = Preferences.GetInt(Width, 0);
        var height = Preferences.GetInt(Height, 0);
        if (width <= 0 || height <= 0) return null;
        return new WindowPlacement(Preferences.GetInt(X, 0), Preferences.GetInt(Y, 0), width, height, Preferences.GetInt(FullScreen, 0) == 1);
    }

    public static void save(WindowPlacement? placement)
    {
        if (placement is not { } p || p.Width <= 0 || p.Height <= 0) return;
        Preferences.SetInt(X, p.X);
        Preferences.SetInt(Y, p.Y);
        Preferences.SetInt(Width, p.Width);
        Preferences.SetInt(Height, p.Height);
        Preferences.SetInt(FullScreen, p.FullScreen ? 1 : 0);
    }
}
