namespace TruckWorks.Engine.Audio;

/// <summary>What a backend applies to one playing voice.</summary>
/// <param name="Volume">Final gain 0..1 (source volume, one-shot scale and mute folded in).</param>
/// <param name="Pitch">Playback rate; 1 is the clip's own speed. At 0 or below the voice holds still.</param>
/// <param name="Paused">Held where it is, to continue later.</param>
public readonly record struct VoiceSettings(float Volume, float Pitch, bool Paused);
