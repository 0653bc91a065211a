namespace TruckWorks.Engine.Audio;

/// <summary>A voice as the silent backend holds it: what a device would be playing.</summary>
public sealed record SilentVoice(int Handle, AudioClip Clip, bool Loop, double StartSeconds, VoiceSettings Settings);
