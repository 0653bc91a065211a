/*
 * Builds the effect that OnlineViewScript.destroyEvent instantiates where a truck is destroyed.
 * Register ties the resource path to Build, which assembles a root with two particle children, a
 * sound and an ExplosionLifetime. Activating the root sets everything going, and the lifetime's
 * timer later destroys the root together with its children.
 */
using System.Numerics;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering.Particles;
using TruckWorks.Game.Content.Sound;

namespace TruckWorks.Game.Online;

/// <summary>
/// The explosion of a destroyed truck, registered as "Explosions/Main": a fireball burst, a
/// column of dark smoke and a low boom; it removes itself when the smoke has cleared.
/// </summary>
public static class ArenaExplosion
{
    public static void Register() => Resources.Register(OnlineViewScript.ExplosionPath, Build);

    public static SceneObject Build()
    {
        var root = new SceneObject("Explosion");
        // Kept inactive until all parts are attached, so that nothing plays half built.
        root.SetActive(false);
        var fire = SceneObject.Create("Fire", new Vector3(0, 1f, 0), Quaternion.Identity, root.Transform);
        fire.AddComponent<ParticleSystem>(p =>
        {
            p.Looping = false;
            p.Duration = 0.4f;
            p.EmissionRate = 0f;
            // The whole fireball comes from this burst, as the emission rate is zero; its 70
            // particles fit under the cap of 80.
            p.Bursts.Add(new ParticleBurst(0f, 70));
            p.StartLifetime = new FloatRange(0.5f, 1.1f);
            p.StartSpeed = new FloatRange(5f, 12f);
            p.StartSize = new FloatRange(1.2f, 2.4f);
            p.EndSize = 4.5f;
            p.EndAlpha = 0f;
            p.StartColor = new ColorRange(new Color32(255, 210, 90, 255), new Color32(255, 110, 20, 230));
            p.GravityModifier = -0.1f;
            p.Drag = 2.2f;
            p.ShapeAngle = 80f;
            p.ShapeRadius = 1.5f;
            p.Additive = true;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.MaxParticles = 80;
        });
        // Turns the forward axis straight up; the up hint is Z because Y would be parallel to it.
        var smoke = SceneObject.Create("Smoke", new Vector3(0, 1.5f, 0), Transform.LookRotation(Vector3.UnitY, Vector3.UnitZ), root.Transform);
        smoke.AddComponent<ParticleSystem>(p =>
        {
            p.Looping = false;
            p.Duration = 1.2f;
            // Adds about 36 particles over 1.2 s to the burst of 20, so some 56 in all stay below
            // the cap.
            p.EmissionRate = 30f;
            p.Bursts.Add(new ParticleBurst(0f, 20));
            p.StartLifetime = new FloatRange(1.8f, 3f);
            p.StartSpeed = new FloatRange(2f, 5f);
            p.StartSize = new FloatRange(1.5f, 2.5f);
            p.EndSize = 7f;
            p.EndAlpha = 0f;
            p.StartColor = new ColorRange(new Color32(40, 38, 36, 200), new Color32(80, 76, 70, 170));
            p.GravityModifier = -0.05f;
            p.Drag = 0.8f;
            p.ShapeAngle = 30f;
            p.ShapeRadius = 1.2f;
            p.SimulationSpace = ParticleSimulationSpace.World;
            p.MaxParticles = 80;
        });
        root.AddComponent<AudioSource>(s =>
        {
            s.Clip = TruckSounds.CrashImpact;
            s.Pitch = 0.55f;
            s.Volume = 1f;
            s.SpatialBlend = 1f;
            s.MinDistance = 25f;
            s.PlayOnAwake = true;
        });
        root.AddComponent<ExplosionLifetime>();
        root.SetActive(true);
        return root;
    }
}

/// <summary>Removes a one-shot effect after its time.</summary>
public class ExplosionLifetime : Behaviour
{
    /// <summary>
    /// Must outlast the smoke: a particle emitted at 1.2 s can live 3 s, so the last fades by about
    /// 4.2 s. Start reads this once, so later changes have no effect.
    /// </summary>
    public float seconds = 5f;

    protected override void Start() => Invoke(nameof(expire), seconds);

    public void expire() => SceneObject.Destroy(SceneObject);
}
