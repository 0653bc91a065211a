namespace TruckWorks.Engine.Audio;

/// <summary>One clip playing on a source: the main clip or a one-shot.</summary>
internal sealed class AudioVoice(AudioClip clip, bool loop, bool oneShot, float volumeScale)
{
    public readonly AudioClip Clip = clip;
    public readonly bool OneShot = oneShot;
    public readonly float VolumeScale = volumeScale;
    public bool Loop = loop;

    /// <summary>Seconds into the clip.</summary>
    public double Position;

    public bool Paused;

    /// <summary>Backend handle; 0 until the voice was handed to the backend.</summary>
    public int Handle;

    /// <summary>Settings last sent to the backend.</summary>
    public VoiceSettings Applied;

    /// <summary>
    /// Moves the voice on by <paramref name="seconds"/> of clip time; false once a voice that
    /// does not loop has run past its end.
    /// </summary>
    public bool Advance(double seconds)
    {
        if (Paused || seconds <= 0) return true;
        var length = (double)Clip.Samples / Clip.Frequency;
        Position += seconds;
        if (Position < length) return true;
        if (!Loop) return false;
        Position %= length;
        return true;
    }
}
