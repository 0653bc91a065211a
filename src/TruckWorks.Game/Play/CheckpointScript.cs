using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Maths;
using TruckWorks.Game.Replays;

namespace TruckWorks.Game.Play;

/// <summary>
/// A checkpoint gate: counts once when the truck drives into it, adds time to the clock,
/// then flies or fades away and is removed.
/// </summary>
public class CheckpointScript : Behaviour
{
    public float timeToAdd;
    public bool flyAnimation = true;
    public bool fadeAnimation;
    public float makePassedTime = 0.2f;
    public float lateDestroyTime = 2.0f;
    public bool passed;
    public MeshRenderer? thisMeshRenderer;
    public CheckpointBornPositionScript? parentPosition;

    private const float GoalDrop = 2.5f;
    private const float ShrinkRate = 0.07f;
    private const float FlyRate = 0.7f;
    private const float FadeStep = 0.05f;
    private static readonly Vector3 FlyOffset = new(-1f, 1f, 0f);

    // Checkpoints not yet touched, in the order they started (the course's order): the goal
    // is the first of them, so the arrow moves on to the next one as each is passed, and then to the finish.
    private static List<CheckpointScript> waiting => GameSession.Current.WaitingCheckpoints;

    protected override void Start()
    {
        var game = GameManager.instance;
        game.registerCheckpoint();
        waiting.Add(this);
        aimAtNext();
        thisMeshRenderer = GetComponent<MeshRenderer>();
    }

    // With every checkpoint touched, the goal is the finish, if the course has one.
    private static void aimAtNext()
    {
        waiting.RemoveAll(c => !c.IsAlive);
        if (waiting.Count > 0) GameManager.instance.goalPosition = waiting[0].Transform.Position - new Vector3(0f, GoalDrop, 0f);
        else if (SceneObject.FindObjectOfType<FinishPositionScript>() is { } finish) finish.aim();
    }

    /// <summary>True while a checkpoint of the course is still to be passed.</summary>
    internal static bool anyWaiting => waiting.Any(c => c.IsAlive);

    protected override void OnEnable() => CourseGoals.changed();

    protected override void OnDisable() => CourseGoals.changed();

    protected override void OnDestroy()
    {
        waiting.Remove(this);
        CourseGoals.changed();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (passed || !other.CompareTag(Tags.Player)) return;
        // With the gate closed a second touch cannot arrive before the pass is counted.
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>(includeInactive: true))
            c.Enabled = false;
        // Counted in fixed steps: the pass lands on the same step whatever the frame rate.
        passIn = steps(makePassedTime);
        destroyIn = steps(lateDestroyTime);
        if (waiting.Remove(this)) aimAtNext();
    }

    private int passIn = -1;
    private int destroyIn = -1;

    private static int steps(float seconds) => Math.Max(1, (int)MathF.Round(seconds / Time.FixedDeltaTime));

    protected override void FixedUpdate()
    {
        if (passIn > 0 && --passIn == 0) makePassed();
        if (destroyIn > 0 && --destroyIn == 0) lateDestroy();
    }

    public void makePassed()
    {
        parentPosition?.checkPointPassedEvent();
        RunRecorder.GatePassed();
        var game = GameManager.instance;
        // The event goes first: a pass that wins ends the run before the bonus lands.
        game.enterPositionEvent("checkpoint");
        game.timerTime += timeToAdd + (game.getCurrentLevel()?.checkPointTimeToAdd ?? 0f);
        passed = true;
    }

    public void lateDestroy() => SceneObject.Destroy(SceneObject);

    public void setParentPosition(CheckpointBornPositionScript parent) => parentPosition = parent;

    protected override void Update()
    {
        if (!passed) return;
        Transform.LocalScale = ExactMath.Lerp(Transform.LocalScale, Vector3.Zero, ShrinkRate);
        if (flyAnimation)
        {
            var p = Transform.Position;
            Transform.Position = ExactMath.Lerp(p, p + FlyOffset, FlyRate);
        }
        if (fadeAnimation && thisMeshRenderer?.Material is { } material && material.Color.A > 0)
        {
            var alpha = material.Color.A / 255f - FadeStep;
            material.Color = material.Color.WithAlpha(MathF.Max(alpha, 0f));
        }
    }
}
