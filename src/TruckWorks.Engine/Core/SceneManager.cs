namespace TruckWorks.Engine.Core;

/// <summary>
/// Scenes registered by name with a builder. A load builds the new scene (its objects stay
/// asleep), then at the end of the frame destroys the old scene's objects — except those
/// kept on load — and brings the new ones to life.
/// </summary>
public static class SceneManager
{
    internal sealed class PendingLoad
    {
        public required string Name;
        public required Scene Scene;
        public required IEnumerator<float> Steps;
        public AsyncOperation? Operation;
        public bool Built;
        /// <summary>Collected while it waited for its activation: the swap needs no collection of its own.</summary>
        public bool CollectedWhileWaiting;
        /// <summary>Until the build starts, the old scene's only root that stays (what shows the loading bar); see <see cref="LoadSceneAsync(string, SceneObject)"/>.</summary>
        public SceneObject? ReleaseAllBut;
        /// <summary>When the load began, on the context's clock.</summary>
        public long Started;
        public double BuiltMs;
    }

    /// <summary>The scenes of one engine context.</summary>
    internal sealed class State
    {
        // An asynchronous load that became active, until its first whole frame has run.
        public (string Name, long Started, double BuiltMs, double ActiveMs, int Frame)? Settling;
        public double LastLoadToPlayableMs = double.NaN;
        public int PlayableLoads;
        public TimeSpan StageBudgetPerFrame = TimeSpan.Zero;
        public readonly Dictionary<string, Func<Scene, IEnumerable<float>>> Builders = new(StringComparer.Ordinal);
        public readonly Scene Persistent = new("DontDestroyOnLoad", true);
        public Scene Active = new("(empty)", true);
        public Scene? Building;
        public readonly List<PendingLoad> Loads = new();
        public Action<Scene>? SceneLoaded;
    }

    private static State S => EngineContext.Current.SceneState;

    private static TimeProvider Clock => EngineContext.Current.Clock;

    private static double MillisecondsSince(long started) => Clock.GetElapsedTime(started).TotalMilliseconds;

    /// <summary>
    /// Milliseconds from the start of the last asynchronous load to the end of the first frame
    /// of its scene (its first physics step and drawing included); NaN before any.
    /// </summary>
    public static double LastLoadToPlayableMs => S.LastLoadToPlayableMs;

    /// <summary>Asynchronous loads that have run their first whole frame so far.</summary>
    public static int PlayableLoads => S.PlayableLoads;

    /// <summary>
    /// Time an asynchronous load may spend on build stages in one frame; zero runs one stage a
    /// frame. The loading page still draws between stages that pass it.
    /// </summary>
    public static TimeSpan StageBudgetPerFrame
    {
        get => S.StageBudgetPerFrame;
        set => S.StageBudgetPerFrame = value;
    }

    public static Scene ActiveScene => S.Active;

    /// <summary>Name of the active scene.</summary>
    public static string ActiveSceneName => S.Active.Name;

    /// <summary>Where new objects go: the scene being built, else the active scene.</summary>
    internal static Scene CreationScene => S.Building ?? S.Active;

    /// <summary>Raised after a scene became active.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => S.SceneLoaded += value;
        remove => S.SceneLoaded -= value;
    }

    public static bool IsLoading => S.Loads.Count > 0;

    /// <summary>
    /// A scene built in full that waits for its load's <see cref="AsyncOperation.AllowSceneActivation"/>;
    /// null when none waits. Its objects are asleep, but what they hold (meshes) may be prepared.
    /// </summary>
    public static Scene? WaitingScene =>
        S.Loads.Count > 0 && S.Loads[0] is { Built: true, Operation.AllowSceneActivation: false } load ? load.Scene : null;

    /// <summary>Registers a scene whose builder runs in one go.</summary>
    public static void Register(string name, Action<Scene> build) =>
        S.Builders[name] = scene => { build(scene); return Array.Empty<float>(); };

    /// <summary>Registers a scene built in stages; each yielded value (0..1) is the build's progress.</summary>
    public static void RegisterStaged(string name, Func<Scene, IEnumerable<float>> build) => S.Builders[name] = build;

    public static bool IsRegistered(string name) => S.Builders.ContainsKey(name);

    public static IEnumerable<string> RegisteredScenes => S.Builders.Keys;

    /// <summary>
    /// Loads a scene. Outside a frame it completes at once; inside a frame it completes at the
    /// end of that frame.
    /// </summary>
    public static void LoadScene(string name)
    {
        var load = Begin(name, null);
        // Build everything now; activation waits for the end of the frame.
        while (load.Steps.MoveNext()) { }
        load.Built = true;
        if (Frame.InFrame) return;
        for (var guard = 0; guard < 64 && S.Loads.Contains(load); guard++) ProcessLoads();
    }

    /// <summary>Starts building a scene over the next frames; see <see cref="AsyncOperation"/>.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new AsyncOperation(name);
        Begin(name, op);
        return op;
    }

    /// <summary>
    /// Like <see cref="LoadSceneAsync(string)"/>, for a load behind a loading screen that covers the
    /// old scene: before the build starts, every root of the active scene but <paramref name="loadingScreen"/>
    /// (and the objects kept on load) is destroyed and its memory handed back, so the old level and
    /// the new one are never in memory together. The loading screen goes when the new scene is active.
    /// </summary>
    public static AsyncOperation LoadSceneAsync(string name, SceneObject loadingScreen)
    {
        ArgumentNullException.ThrowIfNull(loadingScreen);
        var op = new AsyncOperation(name);
        Begin(name, op).ReleaseAllBut = loadingScreen;
        return op;
    }

    private static PendingLoad Begin(string name, AsyncOperation? op)
    {
        if (!S.Builders.TryGetValue(name, out var build))
            throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
        var scene = new Scene(name, false);
        var load = new PendingLoad { Name = name, Scene = scene, Steps = Wrap(scene, build), Operation = op, Started = Clock.GetTimestamp() };
        S.Loads.Add(load);
        return load;
    }

    // Runs builder stages with the new scene as the creation target.
    private static IEnumerator<float> Wrap(Scene scene, Func<Scene, IEnumerable<float>> build)
    {
        var previous = S.Building;
        S.Building = scene;
        IEnumerator<float> steps;
        try
        {
            steps = build(scene).GetEnumerator();
        }
        finally
        {
            S.Building = previous;
        }
        while (true)
        {
            bool more;
            float value;
            previous = S.Building;
            S.Building = scene;
            try
            {
                more = steps.MoveNext();
                value = more ? steps.Current : 1f;
            }
            finally
            {
                S.Building = previous;
            }
            if (!more) yield break;
            yield return value;
        }
    }

    /// <summary>Advances loads: one build stage per frame for asynchronous ones; activates finished ones.</summary>
    internal static void ProcessLoads()
    {
        NoteSettled();
        if (S.Loads.Count == 0) return;
        var load = S.Loads[0];
        // A screen gone by now (a load queued behind another) has nothing left to show: nothing is let go early.
        if (load.ReleaseAllBut is { } screen)
        {
            load.ReleaseAllBut = null;
            if (screen.IsAlive) ReleaseActive(screen);
        }
        if (!load.Built)
        {
            bool more;
            var frameStart = Clock.GetTimestamp();
            do
            {
                try
                {
                    more = load.Steps.MoveNext();
                }
                catch (Exception ex)
                {
                    Log.Error($"Loading scene '{load.Name}' failed: {ex}");
                    S.Loads.RemoveAt(0);
                    return;
                }
            }
            while (more && Clock.GetElapsedTime(frameStart) < StageBudgetPerFrame);
            if (more)
            {
                if (load.Operation != null) load.Operation.Progress = Math.Clamp(load.Steps.Current, 0f, 1f) * 0.9f;
                return;
            }
            load.Built = true;
            load.BuiltMs = MillisecondsSince(load.Started);
            if (load.Operation != null) load.Operation.Progress = 0.9f;
            // Show 0.9 for a frame before activating, so loading bars can draw it.
            if (load.Operation != null) return;
        }
        if (load.Operation is { AllowSceneActivation: false })
        {
            // Built and waiting (a menu's delay before its level): the build's leftovers go now rather than at the swap, which then is quicker.
            if (load.CollectedWhileWaiting) return;
            load.CollectedWhileWaiting = true;
            MemoryTrim.Collect();
            return;
        }
        S.Loads.RemoveAt(0);
        Activate(load);
        // A later sync load queued during activation is handled on the next call.
    }

    private static void Activate(PendingLoad load)
    {
        var old = S.Active;
        foreach (var root in old.RootsSnapshot())
            if (!root.KeepOnLoad) Lifecycle.DestroyForSceneChange(root);
        // Otherwise the frame lists and the stopped sequences hold old behaviours past the collection below.
        Lifecycle.Compact();
        Scheduler.DropStopped();
        S.Active = load.Scene;
        Time.SceneChanged();
        load.Scene.IsLive = true;
        Lifecycle.SceneWentLive(load.Scene);
        load.Operation?.Complete();
        S.SceneLoaded?.Invoke(load.Scene);
        if (load.Operation == null) return;
        // A level change is the moment to hand back what the old scene held; a scene collected while it
        // waited (behind a menu, which holds little) is made playable first and leaves that to the collector.
        MemoryTrim.AfterSceneChange(collect: !load.CollectedWhileWaiting);
        S.Settling = (load.Name, load.Started, load.BuiltMs, MillisecondsSince(load.Started), Time.FrameCount);
    }

    // The old scene goes before the new one is built, all but the root showing the load.
    private static void ReleaseActive(SceneObject keep)
    {
        var screen = keep.Transform.Root.SceneObject;
        foreach (var root in S.Active.RootsSnapshot())
            if (!root.KeepOnLoad && root != screen) Lifecycle.DestroyForSceneChange(root);
        Lifecycle.Compact();
        Scheduler.DropStopped();
        MemoryTrim.AfterSceneChange();
    }

    private static void NoteSettled()
    {
        if (S.Settling is not { } s || Time.FrameCount <= s.Frame) return;
        S.Settling = null;
        S.LastLoadToPlayableMs = MillisecondsSince(s.Started);
        // The renderer has let go of the old level's GPU copies by now (they live in the C heap on a software renderer).
        MemoryTrim.TrimNativeHeap();
        S.PlayableLoads++;
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Scene '{s.Name}' playable {LastLoadToPlayableMs:F0} ms after its load began (built {s.BuiltMs:F0} ms, active {s.ActiveMs:F0} ms)"));
    }

    internal static void MoveToPersistent(SceneObject root)
    {
        if (root.Scene == S.Persistent) return;
        var wasLive = root.Scene.IsLive;
        root.Scene.RemoveRoot(root);
        SetScene(root, S.Persistent);
        S.Persistent.AddRoot(root);
        if (!wasLive && root.ActiveSelf) Lifecycle.HierarchyActiveChanged(root, true);
    }

    private static void SetScene(SceneObject o, Scene s)
    {
        o.Scene = s;
        foreach (var c in o.Transform.Children) SetScene(c.SceneObject, s);
    }

    /// <summary>Every object of the live scenes (kept objects first), including inactive ones.</summary>
    public static IEnumerable<SceneObject> AllObjects()
    {
        foreach (var o in S.Persistent.AllObjects()) yield return o;
        foreach (var o in S.Active.AllObjects()) yield return o;
    }

    /// <summary>Objects kept across loads.</summary>
    public static Scene PersistentScene => S.Persistent;

}
