namespace TruckWorks.Engine.Audio;

/// <summary>What a backend applies to one playing voice.</summary>
/// <param name="Volume">Final gain 0..1 (source volume, one-shot scale, distance and mute folded in).</param>
/// <param name="Pitch">Playback rate; 1 is the clip's own speed. At 0 or below the voice holds still.</param>
/// <param name="Paused">Held where it is, to continue later.</param>
/// <param name="Group">The mix group the voice plays into.</param>
/// <param name="Pan">Stereo position, -1 (left) to 1 (right).</param>
public readonly record struct VoiceSettings(float Volume, float Pitch, bool Paused, AudioGroup Group = AudioGroup.Effects, float Pan = 0f);
