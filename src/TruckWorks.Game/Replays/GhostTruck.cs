using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Storage;
using TruckWorks.Engine.Ui;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.AutoDrive;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Hud;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Replays;

/// <summary>
/// The ghost of the level's best run: a see-through copy of the truck's body driving the kept
/// run's way beside the player (no colliders, no sound), its trailer on the trailer's own way, and
/// at each checkpoint the gap to it on the HUD ("+1.4 s" behind, "-0.8 s" ahead).
/// </summary>
public class GhostTruck : Behaviour
{
    /// <summary>The Settings switch (3 on, 0 off; on unless switched off).</summary>
    public const string SettingKey = "Ghost";

    public const string GapLabelName = "Ghost Gap";

    public static bool enabledInSettings
    {
        get => Preferences.GetInt(SettingKey, 3) != 0;
        set => Preferences.SetInt(SettingKey, value ? 3 : 0);
    }

    public BestRun? best;
    public SceneObject? body;

    /// <summary>The ghost's trailer, on the kept trailer's way (null when the run kept none).</summary>
    public SceneObject? trailerBody;
    public string gapText = "";

    private UiText? _gapLabel;
    private int _gatesSeen;
    private float _gapShownAt = -100f;
    private const float GapShownFor = 3f;

    public static void AttachOnSceneLoads()
    {
        SceneManager.SceneLoaded -= attach;
        SceneManager.SceneLoaded += attach;
    }

    private static void attach(Scene scene)
    {
        BestRuns.flushLog();
        var level = GameManager.instance.currentLevel;
        if (level == null || !enabledInSettings || Autopilot.engaged || RunRecorder.IsPlaying || RunRecorder.Pending != null || OnlineController.isOnline()) return;
        var driver = SceneObject.FindObjectOfType<GameScript>();
        if (driver == null || driver.SceneObject.GetComponent<GhostTruck>() != null) return;
        var best = BestRuns.Load(Registry.getSelectedVehicle(), level.id);
        if (best == null || best.Poses.Count == 0) return;
        driver.SceneObject.AddComponent<GhostTruck>(g => g.best = best);
    }

    protected override void Start()
    {
        var truck = SceneObject.GetComponent<GameScript>()?.currentVehicleController;
        if (truck == null || best == null) return;
        // A trailer hinges on its hitch: its parts follow its own way, not the truck's.
        var trailer = best.TrailerPoses.Count == best.Poses.Count
            ? truck.SceneObject.GetComponentInChildren<TrailerController>()?.Transform
            : null;
        (body, trailerBody) = copyOf(truck.SceneObject, trailer);
        var gameUi = UI_Control.FindPanel<RectTransform>("GameUI")?.SceneObject;
        if (gameUi != null)
        {
            var label = UiBuilder.Rect(GapLabelName, gameUi, new Vector2(0.5f, 0f), new Vector2(0f, 196f), new Vector2(200f, 44f));
            var text = UiBuilder.Rect("Text", label, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200f, 44f));
            _gapLabel = UiBuilder.Text(text, "", 30f, new Color32(200, 230, 255));
        }
    }

    /// <summary>
    /// A body of see-through copies of the truck's meshes, nothing else: no colliders, no sound, no
    /// driving. The meshes under <paramref name="trailer"/> go to a second body of their own.
    /// </summary>
    private static (SceneObject Body, SceneObject? Trailer) copyOf(SceneObject truck, Transform? trailer)
    {
        var root = SceneObject.Create("Ghost", truck.Transform.Position, truck.Transform.Rotation);
        var trailerRoot = trailer != null ? SceneObject.Create("Ghost Trailer", trailer.Position, trailer.Rotation) : null;
        var truckToLocal = Matrix4x4.Invert(truck.Transform.LocalToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
        var trailerToLocal = trailer != null && Matrix4x4.Invert(trailer.LocalToWorldMatrix, out var tinv) ? tinv : Matrix4x4.Identity;
        foreach (var renderer in truck.GetComponentsInChildren<MeshRenderer>())
        {
            if (renderer.Mesh == null || !renderer.Enabled) continue;
            var t = renderer.SceneObject.Transform;
            var onTrailer = trailerRoot != null && isUnder(t, trailer!);
            var local = t.LocalToWorldMatrix * (onTrailer ? trailerToLocal : truckToLocal);
            Matrix4x4.Decompose(local, out var scale, out var rotation, out var position);
            var part = SceneObject.Create("Ghost " + renderer.SceneObject.Name, Vector3.Zero, Quaternion.Identity,
                onTrailer ? trailerRoot!.Transform : root.Transform);
            part.Transform.LocalPosition = position;
            part.Transform.LocalRotation = rotation;
            part.Transform.LocalScale = scale;
            var material = (renderer.Material ?? new Material("Ghost", Color32.White)).Clone("Ghost");
            material.Color = new Color32(190, 225, 255, 90);
            part.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = renderer.Mesh;
                r.Material = material;
                r.CastShadows = false;
            });
        }
        return (root, trailerRoot);
    }

    private static bool isUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    protected override void Update()
    {
        if (best == null || body == null) return;
        // Where the best run's truck was after as many steps as this run has taken.
        var at = RunClock.Steps / (float)BestRuns.PoseEvery - 1f;
        place(body, best.Poses, at);
        if (trailerBody != null) place(trailerBody, best.TrailerPoses, at);

        var gates = RunRecorder.Gates;
        if (gates.Count > _gatesSeen)
        {
            _gatesSeen = gates.Count;
            var n = _gatesSeen - 1;
            if (n < best.Gates.Count)
            {
                gapText = Gap(gates[n], best.Gates[n], best.Replay.StepSeconds);
                _gapShownAt = Time.UnscaledTime;
            }
        }
        if (_gapLabel != null) _gapLabel.Text = Time.UnscaledTime - _gapShownAt < GapShownFor ? gapText : "";
    }

    private static void place(SceneObject ghost, List<GhostPose> poses, float at)
    {
        var i = Math.Clamp((int)MathF.Floor(at), 0, poses.Count - 1);
        var j = Math.Min(i + 1, poses.Count - 1);
        var f = Math.Clamp(at - i, 0f, 1f);
        ghost.Transform.Position = Vector3.Lerp(poses[i].Position, poses[j].Position, f);
        ghost.Transform.Rotation = Quaternion.Slerp(poses[i].Rotation, poses[j].Rotation, f);
    }

    /// <summary>The gap to the best run at a checkpoint: "+1.4 s" when this run is later, "-0.8 s" when earlier.</summary>
    public static string Gap(int step, int bestStep, float stepSeconds)
    {
        var seconds = (step - bestStep) * stepSeconds;
        return (seconds < 0f ? "-" : "+") + MathF.Abs(seconds).ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }

    protected override void OnDestroy()
    {
        if (body != null && body.IsAlive) SceneObject.Destroy(body);
        if (trailerBody != null && trailerBody.IsAlive) SceneObject.Destroy(trailerBody);
    }

    internal static void ResetStatics() => SceneManager.SceneLoaded -= attach;
}
