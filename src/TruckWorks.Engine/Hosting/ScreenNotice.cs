namespace TruckWorks.Engine.Hosting;

/// <summary>
/// A short message the window host shows over the picture for a while (the saved screenshot's
/// name), on the wall clock so it also runs out while the game stands paused.
/// </summary>
public sealed class ScreenNotice
{
    /// <summary>Seconds a notice stays up; it fades out over the last <see cref="FadeSeconds"/>.</summary>
    public const double ShowSeconds = 2.0, FadeSeconds = 0.4;

    private string? _text;
    private double _until;

    /// <summary>Shows <paramref name="text"/> from <paramref name="now"/> (seconds) on, in place of any notice still up.</summary>
    public void Show(string text, double now)
    {
        _text = text;
        _until = now + ShowSeconds;
    }

    /// <summary>The text to show at <paramref name="now"/>, or null once it has run out.</summary>
    public string? TextAt(double now) => _text != null && now < _until ? _text : null;

    /// <summary>Opacity at <paramref name="now"/>: 1, falling to 0 over the last moments.</summary>
    public float OpacityAt(double now) =>
        TextAt(now) == null ? 0f : (float)Math.Clamp((_until - now) / FadeSeconds, 0.0, 1.0);

    /// <summary>The text of the notice for a saved screenshot.</summary>
    public static string Screenshot(string path) => "Screenshot saved: " + Path.GetFileName(path);
}
