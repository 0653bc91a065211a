using TruckWorks.Engine.Audio;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Driving.Sound;

namespace TruckWorks.Game.Content.Sound;

/// <summary>
/// Which engine each truck has and over what range it revs: pickups a V8, road trucks and
/// tractors a six-cylinder diesel, mining and plant machines a big V12. Within a recipe each
/// truck gets its own idle and top, from its weight and top speed.
/// </summary>
public static class TruckEngines
{
    /// <summary>The engine family of a body.</summary>
    public enum Family
    {
        Pickup,
        Diesel,
        Plant,
    }

    public static Family FamilyOf(TruckKind kind) => kind switch
    {
        TruckKind.Pickup => Family.Pickup,
        TruckKind.WheelLoader or TruckKind.ArticulatedDumper or TruckKind.Crane or TruckKind.MiningDumper => Family.Plant,
        _ => Family.Diesel,
    };

    public static AudioClip ClipOf(Family family) => family switch
    {
        Family.Pickup => TruckSounds.PickupEngine,
        Family.Plant => TruckSounds.PlantEngine,
        _ => TruckSounds.Engine,
    };

    /// <summary>Idle and governed top in rpm for a truck.</summary>
    public static (float Idle, float Top) RpmRange(TruckSpec s)
    {
        // Heavier engines idle lower; faster trucks rev a little higher.
        var heavy = Math.Clamp((s.Mass - 4000f) / 36000f, 0f, 1f);
        var fast = Math.Clamp((s.MaxSpeed - 25f) / 65f, 0f, 1f);
        return FamilyOf(s.Kind) switch
        {
            Family.Pickup => (900f - 100f * heavy, 4200f + 800f * fast),
            Family.Plant => (560f - 80f * heavy, 1900f + 200f * fast),
            _ => s.Kind == TruckKind.FarmTractor ? (800f, 2300f) : (640f - 60f * heavy, 2000f + 300f * fast),
        };
    }

    /// <summary>Rpm of a recipe's loop at pitch 1.</summary>
    public static float LoopRpm(Family family) => family switch
    {
        Family.Pickup => (float)(TruckSounds.V8.FiringHz * 60 * 2 / TruckSounds.V8.Firings),
        Family.Plant => (float)(TruckSounds.V12.FiringHz * 60 * 2 / TruckSounds.V12.Firings),
        _ => (float)(TruckSounds.Diesel6.FiringHz * 60 * 2 / TruckSounds.Diesel6.Firings),
    };

    /// <summary>Puts the truck's engine on its sound: the recipe's loop and the pitch range of its rpm.</summary>
    public static void Tune(TruckAudio audio, TruckSpec s)
    {
        var family = FamilyOf(s.Kind);
        var (idle, top) = RpmRange(s);
        var loop = LoopRpm(family);
        audio.EngineSound = ClipOf(family);
        audio.PitchMin = idle / loop;
        audio.PitchMax = top / loop;
        // Light trucks stop with hydraulic brakes; a farm tractor backs up without a beeper.
        audio.airBrakes = family != Family.Pickup && s.Kind != TruckKind.FarmTractor;
        audio.reverseBeeper = s.Kind != TruckKind.FarmTractor;
    }
}
