using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Audio;

/// <summary>
/// Plays clips on its object: one main <see cref="Clip"/> (<see cref="Play"/>, optionally looping)
/// and any number of overlapping one-shots (<see cref="PlayOneShot"/>). Playback runs on real
/// time like a sound device: the time scale does not slow, pause or stop it. The state shown
/// here is the same whether a device is open or not.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<AudioVoice> _voices = new();
    private readonly List<(int Handle, bool LetFinish)> _retired = new();
    private AudioVoice? _main;
    private AudioClip? _clip;
    private bool _loop;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;

    internal bool Tracked;

    /// <summary>
    /// The clip <see cref="Play"/> plays. Assigning a different clip stops the main clip
    /// (one-shots carry on).
    /// </summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            if (_main != null) Retire(_main, false);
            _clip = value;
        }
    }

    /// <summary>Whether the main clip starts over at its end. Takes effect on a clip already playing.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main == null || _main.Loop == value) return;
            _main.Loop = value;
            // The backend plays loops differently; hand it the voice again where it stands.
            Rehand(_main);
        }
    }

    /// <summary>Plays <see cref="Clip"/> whenever the source becomes active and enabled (as on waking up). On by default.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Gain 0..1 of everything the source plays.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Playback rate of everything the source plays (1 = normal; 2 = twice as fast and an octave
    /// up). At 0 or below the voices hold still.
    /// </summary>
    public float Pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>Silences the source; playback goes on underneath.</summary>
    public bool Mute { get; set; }

    /// <summary>
    /// 0 = flat 2D, 1 = fully positioned in 3D: quieter with distance from the listener (see
    /// <see cref="MinDistance"/>) and placed left or right of it. Values between blend the two.
    /// </summary>
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Within this distance (metres) a positioned sound plays at full volume; beyond it the volume falls as min / distance.</summary>
    public float MinDistance { get; set; } = 8f;

    /// <summary>Beyond this distance a positioned sound is silent; it fades out over the last fifth.</summary>
    public float MaxDistance { get; set; } = 400f;

    /// <summary>The mix group the source plays into.</summary>
    public AudioGroup Group { get; set; } = AudioGroup.Effects;

    /// <summary>True while the main clip or a one-shot is sounding (paused voices do not count).</summary>
    public bool IsPlaying
    {
        get
        {
            foreach (var v in _voices)
                if (!v.Paused) return true;
            return false;
        }
    }

    /// <summary>True while some voice of the source is held by <see cref="Pause"/>.</summary>
    public bool IsPaused
    {
        get
        {
            foreach (var v in _voices)
                if (v.Paused) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip; 0 when it is not playing.</summary>
    public float Time => _main == null ? 0f : (float)_main.Position;

    /// <summary>The clips of one-shots still sounding or paused, oldest first.</summary>
    public IReadOnlyList<AudioClip> OneShots
    {
        get
        {
            var list = new List<AudioClip>();
            foreach (var v in _voices)
                if (v.OneShot) list.Add(v.Clip);
            return list;
        }
    }

    /// <summary>Plays <see cref="Clip"/> from its start, replacing a main clip already playing or paused.</summary>
    public void Play()
    {
        if (_clip == null || !CanPlay()) return;
        if (_main != null) Retire(_main, false);
        _main = new AudioVoice(_clip, _loop, oneShot: false, volumeScale: 1f);
        Add(_main);
    }

    /// <summary>Plays a clip once on top of whatever the source plays; one-shots overlap freely.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning($"PlayOneShot on '{SafeName}' was given no clip.");
            return;
        }
        if (!CanPlay()) return;
        Add(new AudioVoice(clip, loop: false, oneShot: true, Math.Clamp(volumeScale, 0f, 1f)));
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        for (var i = _voices.Count - 1; i >= 0; i--) Retire(_voices[i], false);
    }

    /// <summary>Holds every sounding voice where it is. Pausing again changes nothing.</summary>
    public void Pause()
    {
        foreach (var v in _voices) v.Paused = true;
    }

    /// <summary>Lets paused voices carry on from where they were held. Without a paused voice it changes nothing.</summary>
    public void UnPause()
    {
        foreach (var v in _voices) v.Paused = false;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    internal override void OnDetached() => Stop();

    // ---- driven by AudioSystem --------------------------------------------------------

    /// <summary>Moves every voice on by a frame of real time; ended voices leave.</summary>
    internal void Advance(double realSeconds)
    {
        var step = _pitch > 0f ? realSeconds * _pitch : 0.0;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (!v.Advance(step)) Retire(v, true);
        }
    }

    /// <summary>Brings the backend in line with this source; false when nothing is left to follow.</summary>
    internal bool Sync(IAudioBackend backend)
    {
        foreach (var (handle, letFinish) in _retired) backend.StopVoice(handle, letFinish);
        _retired.Clear();
        // An object on its way out (a second copy destroyed in its first frame) is never heard.
        var doomed = IsDoomed();
        foreach (var v in _voices)
        {
            var settings = SettingsOf(v);
            if (v.Handle == 0)
            {
                if (doomed) continue;
                v.Handle = backend.StartVoice(v.Clip, v.Loop, v.Position, settings);
                v.Applied = settings;
            }
            else if (settings != v.Applied)
            {
                backend.UpdateVoice(v.Handle, settings);
                v.Applied = settings;
            }
        }
        return _voices.Count > 0;
    }

    /// <summary>Takes every voice off the backend (it is being replaced); they are handed again at the next sync.</summary>
    internal void Detach(IAudioBackend backend)
    {
        foreach (var (handle, _) in _retired) backend.StopVoice(handle, false);
        _retired.Clear();
        foreach (var v in _voices)
        {
            if (v.Handle != 0) backend.StopVoice(v.Handle, false);
            v.Handle = 0;
        }
    }

    /// <summary>Drops all playback state (engine reset).</summary>
    internal void Forget(IAudioBackend backend)
    {
        Detach(backend);
        _voices.Clear();
        _main = null;
        Tracked = false;
    }

    private VoiceSettings SettingsOf(AudioVoice v)
    {
        var (gain, pan) = Placement();
        return new(Mute ? 0f : _volume * v.VolumeScale * gain, _pitch, v.Paused, Group, pan);
    }

    /// <summary>Distance gain and stereo position from the listener; (1, 0) for a flat sound or without a listener.</summary>
    internal (float Gain, float Pan) Placement()
    {
        if (_spatialBlend <= 0f || AudioSystem.ListenerPose is not var (at, rotation)) return (1f, 0f);
        var offset = Transform.Position - at;
        var d = offset.Length();
        var min = MathF.Max(0.01f, MinDistance);
        var max = MathF.Max(min, MaxDistance);
        var g = d <= min ? 1f : min / d;
        var fadeFrom = max * 0.8f;
        if (d > fadeFrom) g *= Math.Clamp((max - d) / (max - fadeFrom), 0f, 1f);
        var pan = 0f;
        if (d > 1e-3f)
        {
            var right = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitX, rotation);
            pan = System.Numerics.Vector3.Dot(offset / d, right);
            // Up close a sound is all around the listener, not on one side.
            pan *= Math.Clamp(d / min, 0f, 1f);
        }
        return (1f + (g - 1f) * _spatialBlend, pan * _spatialBlend);
    }

    private void Add(AudioVoice v)
    {
        _voices.Add(v);
        AudioSystem.Track(this);
    }

    private void Retire(AudioVoice v, bool letFinish)
    {
        _voices.Remove(v);
        if (ReferenceEquals(v, _main)) _main = null;
        if (v.Handle == 0) return;
        _retired.Add((v.Handle, letFinish));
        v.Handle = 0;
        AudioSystem.Track(this);
    }

    private void Rehand(AudioVoice v)
    {
        if (v.Handle == 0) return;
        _retired.Add((v.Handle, false));
        v.Handle = 0;
    }

    private bool CanPlay()
    {
        if (IsActiveAndEnabled) return true;
        // Another component's Awake may start the source before its own OnEnable ran.
        if (IsAlive && Enabled && SceneObject.Scene.IsLive && SceneObject.ActiveInHierarchy) return true;
        Log.Warning($"Cannot play the audio source on '{SafeName}': it is disabled or inactive.");
        return false;
    }

    private bool IsDoomed()
    {
        if (!IsAlive) return true;
        for (var t = Transform; t != null; t = t.Parent)
            if (t.SceneObject.DestroyPending) return true;
        return false;
    }

    private string SafeName
    {
        get
        {
            try { return SceneObject.Name; } catch (InvalidOperationException) { return "?"; }
        }
    }
}
