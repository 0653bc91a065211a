using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Game.Services;

namespace TruckWorks.Game.Tests.hud;

/// <summary>Stand-ins for the scene's audio objects with silent clips, long enough to still be playing when a test looks.</summary>
internal static class HudFixtures
{
    public static AudioClip clip(string name) => AudioClip.Create(name, new float[8000 * 10], 1, 8000);

    public static SoundEffects newEffects()
    {
        var o = new SceneObject("SoundEffects");
        o.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        return o.AddComponent<SoundEffects>(e =>
        {
            e.deathSound = clip("deathSound");
            e.buttonClick = clip("buttonClick");
            e.buttonClick2 = clip("buttonClick2");
            e.buttonClick3 = clip("buttonClick3");
        });
    }

    public static AudioSource newMusic()
    {
        var o = new SceneObject("Music");
        var source = o.AddComponent<AudioSource>(s =>
        {
            s.Clip = clip("music");
            s.Loop = true;
            s.PlayOnAwake = true;
        });
        o.AddComponent<MusicScript>();
        return source;
    }

    /// <summary>Names of the one-shot clips the effects source is playing.</summary>
    public static string[] played(SoundEffects effects) => effects.audioSource!.OneShots.Select(c => c.Name).ToArray();
}
