using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Driving.Controls;

namespace TruckWorks.Game.Driving.Sound;

/// <summary>
/// The truck's engine, gear-shift, crash and impact sounds, and its tyres, trailer and reverse
/// beeper. The engine loop's pitch follows the engine's own revs: the driven wheels' speed in
/// the gear engaged, the throttle when the clutch slips or the wheels are off the ground, and a
/// drop through every up-shift; the load (throttle) sets its volume. Every sound is placed at
/// the truck. In a garage scene the engine stays silent.
/// </summary>
public class TruckAudio : Behaviour
{
    public AudioClip? EngineSound;
    public AudioSource? gearSource;
    public AudioSource? crashSound;
    public AudioClip? gearShiftClip;
    public AudioClip? crashSoundClip;
    public float gearVolume = 1f;
    public float pitchMultiplier = 1f;
    public float PitchMin = 1f;
    public float PitchMax = 6f;
    public AudioSource? audioSource;
    public TruckController? m_TruckController;
    public float crashVelocity = 10f;
    public string garageSceneName = "Garage";

    /// <summary>A short knock for contacts too soft for the crash; played by <see cref="impact"/>.</summary>
    public AudioClip? impactClip;
    public AudioClip? skidClip;
    public AudioClip? trailerRattleClip;
    public AudioClip? trailerCoupleClip;

    /// <summary>Whether the truck brakes with air and hisses when the brake comes off (heavy trucks).</summary>
    public bool airBrakes = true;

    /// <summary>Whether the truck beeps while it backs up.</summary>
    public bool reverseBeeper = true;

    /// <summary>Within this distance (m) the truck's sounds play at full volume.</summary>
    public float hearingDistance = 14f;

    /// <summary>The engine's revs, 0 at idle to 1 at the governed top.</summary>
    public float engineRevs;

    /// <summary>The engine's load, 0..1: how hard the throttle is pressed, smoothed.</summary>
    public float engineLoad;

    /// <summary>Engine volume during a gear change (set by the gearbox; 1 between shifts).</summary>
    public float shiftVolume = 1f;

    /// <summary>Sideways or spinning slip of a tyre (m/s) from which the tyres squeal.</summary>
    public const float SkidSlip = 2.5f;

    /// <summary>Impacts play at most this often (s).</summary>
    public const float ImpactInterval = 0.12f;

    /// <summary>Impact sounds that may overlap.</summary>
    public const int MaxImpacts = 3;

    public AudioSource? skidSource;
    public AudioSource? trailerSource;

    // Revs of the engine off the clutch: idle, and what full throttle revs it to unloaded.
    private const float FreeRevs = 0.65f;
    // Revs at the bottom of a gear's speed band; the top of the band is 1.
    private const float BandBottom = 0.3f;

    private float lastImpact = float.NegativeInfinity;
    private float skidQuiet;
    private TrailerController? trailer;
    private Rigidbody? trailerBody;
    private bool trailerChecked;
    private bool trailerWasBroken;
    private float trailerBump;
    private float trailerLastVy;
    private bool beeperOwned;
    private bool ended;

    protected override void Start()
    {
        m_TruckController = GetComponent<TruckController>();

        // The template's own source is the first one on the object; take it before adding ours.
        var own = GetComponent<AudioSource>();
        gearSource = addSource(gearVolume);
        crashSound = addSource(1f);
        skidSource = addSource(0f);
        skidSource.Loop = true;
        trailerSource = addSource(0f);
        trailerSource.Loop = true;

        audioSource = own ?? SceneObject.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        audioSource.Group = AudioGroup.Engine;
        place(audioSource);
        audioSource.Clip = EngineSound;
        audioSource.Loop = true;
        audioSource.Volume = engineVolume();
        audioSource.Play();
        if (m_TruckController?.reverseAlram is { } beeper) place(beeper);
        // Classic mode's input adapter runs the beeper itself.
        beeperOwned = reverseBeeper && SceneObject.FindObjectOfType<TruckInput>() == null;

        var scene = SceneManager.ActiveSceneName;
        if (scene.Contains("Garage", StringComparison.Ordinal) || scene == garageSceneName)
        {
            audioSource.Stop();
            Enabled = false;
        }
    }

    private AudioSource addSource(float volume) =>
        SceneObject.AddComponent<AudioSource>(s =>
        {
            s.Loop = false;
            s.PlayOnAwake = false;
            s.Volume = volume;
            place(s);
        });

    private void place(AudioSource s)
    {
        s.SpatialBlend = 1f;
        s.MinDistance = hearingDistance;
    }

    protected override void Update()
    {
        if (audioSource == null || m_TruckController == null) return;
        var dt = Time.DeltaTime;
        engineStep(m_TruckController, dt);
        audioSource.Pitch = enginePitch(engineRevs);
        audioSource.Volume = engineVolume();
        if (ended) return;
        skids(m_TruckController, dt);
        trailerSounds(dt);
        if (beeperOwned) beep(m_TruckController);
    }

    /// <summary>The loop's pitch at <paramref name="revs"/>: from <see cref="PitchMin"/> at idle to <see cref="PitchMax"/>.</summary>
    public float enginePitch(float revs) => MathF.Min(PitchMax, ULerp(PitchMin, PitchMax, revs)) * pitchMultiplier;

    private float engineVolume() => (0.45f + 0.4f * engineLoad + 0.15f * engineRevs) * shiftVolume;

    private void engineStep(TruckController truck, float dt)
    {
        var throttle = MathF.Abs(truck.motorInput);
        if (!truck.canControl) throttle = 0f;
        engineLoad += (throttle - engineLoad) * MathF.Min(1f, dt * 6f);
        var target = targetRevs(truck, throttle);
        // The revs climb and fall quickly but not at once: a heavy flywheel.
        var rate = target > engineRevs ? 2.5f : 4f;
        engineRevs += Math.Clamp(target - engineRevs, -rate * dt, rate * dt);
        engineRevs = Math.Clamp(engineRevs, 0f, 1f);
    }

    /// <summary>
    /// Where the revs are heading: with the wheels on the ground the gear engaged ties them to the
    /// driven wheels' speed (in a gear's speed band from <see cref="BandBottom"/> to 1), with the
    /// clutch slipping in first gear or off the ground the throttle revs the engine freely; during
    /// a shift they head for the next gear's revs. The body's own speed (a fall) never counts.
    /// </summary>
    private float targetRevs(TruckController truck, float throttle)
    {
        var free = throttle * FreeRevs;
        var wheels = drivenWheelSpeed(truck, out var grounded);
        if (!grounded || truck.MaxSpeed <= 0f) return free;
        var gears = Math.Max(1, truck.numberOfGears);
        var ratio = wheels * TruckController.MphPerMetrePerSecond / truck.MaxSpeed;
        var gear = Math.Clamp(truck.currentGear, 0, gears - 1);
        if (shiftVolume < 1f && !truck.reversing)
        {
            // The gearbox is changing: up when past the band's top, else down.
            var next = ratio > (gear + 1f) / gears ? gear + 1 : Math.Max(0, gear - 1);
            return bandRevs(ratio, next, gears);
        }
        var engaged = truck.reversing ? 0 : gear;
        // Below its gear's band (a truck standing in a high gear, landed after a drop) the clutch
        // slips and the engine idles up to the band's bottom.
        if (engaged > 0 && ratio < (float)engaged / gears) return MathF.Max(free * 0.6f, BandBottom * ratio * gears / engaged);
        var inGear = bandRevs(ratio, engaged, gears);
        // Pulling away the clutch slips: the engine revs over what the wheels turn it at.
        return engaged == 0 ? MathF.Max(inGear, free * 0.6f) : inGear;
    }

    private static float bandRevs(float ratio, int gear, int gears)
    {
        var x = Math.Clamp((ratio - (float)gear / gears) * gears, 0f, 1.05f);
        return gear == 0 ? x : BandBottom + (1f - BandBottom) * x;
    }

    // Mean road speed of the driven wheels that touch the ground (m/s, from their spin).
    private static float drivenWheelSpeed(TruckController truck, out bool grounded)
    {
        var wheels = truck.Wheel_Colliders;
        float sum = 0f;
        var count = 0;
        for (var i = Math.Min(truck.forwardWheelCount, wheels.Length); i < wheels.Length; i++)
        {
            var w = wheels[i];
            if (w == null || !w.IsGrounded) continue;
            sum += MathF.Abs(w.Rpm) * 2f * MathF.PI * w.Radius / 60f;
            count++;
        }
        grounded = count > 0;
        return count > 0 ? sum / count : 0f;
    }

    private void skids(TruckController truck, float dt)
    {
        if (skidSource == null || skidClip == null) return;
        var slip = 0f;
        foreach (var w in truck.Wheel_Colliders)
            if (w != null && w.GetGroundHit(out var hit))
                slip = MathF.Max(slip, MathF.Max(MathF.Abs(hit.SidewaysSlip), MathF.Abs(hit.ForwardSlip)));
        var level = Math.Clamp((slip - SkidSlip) / 5f, 0f, 1f);
        if (level > 0f)
        {
            skidQuiet = 0f;
            skidSource.Volume = 0.25f + 0.5f * level;
            skidSource.Pitch = 0.9f + 0.2f * level;
            if (!skidSource.IsPlaying)
            {
                skidSource.Clip = skidClip;
                skidSource.Play();
            }
        }
        else if (skidSource.IsPlaying && (skidQuiet += dt) > 0.15f) skidSource.Stop();
    }

    private void trailerSounds(float dt)
    {
        if (trailerSource == null) return;
        if (!trailerChecked)
        {
            trailerChecked = true;
            trailer = GetComponentInChildren<TrailerController>();
            trailerBody = trailer?.GetComponent<Rigidbody>();
            if (trailer == null || TrailerController.trailerBroken) return;
            trailerWasBroken = false;
            // The hitch closes as the level begins.
            if (trailerCoupleClip != null) trailerSource.PlayOneShot(trailerCoupleClip, 0.8f);
        }
        if (trailer == null || !trailer.IsAlive) return;
        if (TrailerController.trailerBroken)
        {
            if (trailerWasBroken) return;
            trailerWasBroken = true;
            trailerSource.Stop();
            if (trailerCoupleClip != null) trailerSource.PlayOneShot(trailerCoupleClip, 1f);
            return;
        }
        if (trailerBody == null || trailerRattleClip == null || dt <= 0f) return;
        // Bumps shake the load: the trailer's vertical jolts, at speed.
        var v = trailerBody.Velocity;
        trailerBump += (MathF.Abs(v.Y - trailerLastVy) / dt / 9.81f - trailerBump) * MathF.Min(1f, dt * 4f);
        trailerLastVy = v.Y;
        var speed = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
        var level = Math.Clamp(speed / 15f, 0f, 1f) * Math.Clamp(0.25f + trailerBump, 0f, 1f);
        trailerSource.Volume = 0.5f * level;
        if (level > 0.02f && !trailerSource.IsPlaying)
        {
            trailerSource.Clip = trailerRattleClip;
            trailerSource.Play();
        }
    }

    private void beep(TruckController truck)
    {
        var alarm = truck.reverseAlram;
        if (alarm == null) return;
        var backing = truck.canControl && truck.motorInput < 0f && truck.reversing && truck.CurrentSpeed > 0.5f;
        if (backing && !alarm.IsPlaying) alarm.Play();
        else if (!backing && alarm.IsPlaying) alarm.Stop();
    }

    protected override void OnCollisionEnter(Collision collision) => crashAt(collision.RelativeVelocity.Length());

    /// <summary>
    /// A collision at this relative speed (m/s): plays the crash sound when it is faster than
    /// <see cref="crashVelocity"/> and the last crash has finished sounding, louder the harder the hit.
    /// </summary>
    public void crashAt(float relativeSpeed)
    {
        if (crashSoundClip == null || crashSound == null) return;
        if (relativeSpeed <= crashVelocity || crashSound.IsPlaying) return;
        crashSound.Clip = crashSoundClip;
        crashSound.Volume = Math.Clamp(0.5f + (relativeSpeed - crashVelocity) / 20f, 0.5f, 1f);
        crashSound.Play();
    }

    /// <summary>
    /// A contact of the given strength (0 to 1 and more: how hard the hit was): a knock on the
    /// impact source, louder the harder, at most every <see cref="ImpactInterval"/> and
    /// <see cref="MaxImpacts"/> at once. Weak contacts (below 0.02) are silent.
    /// </summary>
    public bool impact(float strength)
    {
        var source = crashSound;
        var clip = impactClip ?? crashSoundClip;
        if (source == null || clip == null || ended || !(strength >= 0.02f)) return false;
        var now = Time.UnscaledTime;
        if (now - lastImpact < ImpactInterval || source.OneShots.Count >= MaxImpacts) return false;
        lastImpact = now;
        source.PlayOneShot(clip, Math.Clamp(0.25f + strength, 0f, 1f));
        return true;
    }

    /// <summary>Plays the gear-shift sound from its start.</summary>
    public void ChangeGear()
    {
        if (gearSource == null) return;
        gearSource.Clip = gearShiftClip;
        gearSource.Play();
    }

    /// <summary>
    /// Silences every sound source on the truck's object, except a crash already sounding, which
    /// plays to its end (the wreck's crash is the last thing heard of the truck).
    /// </summary>
    public void muteSounds()
    {
        ended = true;
        foreach (var source in SceneObject.GetComponents<AudioSource>())
            source.Mute = !(ReferenceEquals(source, crashSound) && source.IsPlaying && source.Clip == crashSoundClip);
    }

    public void unMuteSounds()
    {
        ended = false;
        foreach (var source in SceneObject.GetComponents<AudioSource>()) source.Mute = false;
    }

    public static float ULerp(float from, float to, float value) => (1f - value) * from + value * to;
}
