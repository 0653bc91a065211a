using System.Globalization;
using TruckWorks.Engine.Audio;

namespace TruckWorks;

/// <summary>Closes the run's sound capture, if one was asked for, and prints what it holds.</summary>
public static class AudioCaptureReport
{
    public static void Finish()
    {
        var c = AudioSystem.StopCapture();
        if (c == null) return;
        var peak = c.Peak > 0f ? 20 * Math.Log10(c.Peak) : double.NegativeInfinity;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"audio-capture: {c.Path} seconds={(double)c.Frames / c.Rate:F1} peak={peak:F1}dBFS clipped={c.Clipped}"));
    }
}
