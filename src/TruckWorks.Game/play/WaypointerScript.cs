using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game;

/// <summary>
/// The 3D arrow in front of the camera that points at the current goal of a checkpoints level.
/// The arrow itself is the first child; this object turns.
/// </summary>
public class WaypointerScript : Behaviour
{
    public Vector3 localPos;
    public SceneObject? arrow;

    private const float RecheckSeconds = 1f;

    private static bool isCheckpointsLevel() => GameManager.instance.getCurrentLevel()?.gameType == "checkpoints";

    protected override void Start()
    {
        localPos = Transform.LocalPosition;
        arrow = Transform.ChildCount > 0 ? Transform.GetChild(0).SceneObject : null;
        arrow?.SetActive(false);
        if (isCheckpointsLevel()) arrow?.SetActive(true);
        updateArrowActivation();
        InvokeRepeating(nameof(updateArrowActivation), RecheckSeconds, RecheckSeconds);
    }

    public void updateArrowActivation()
    {
        if (arrow == null || !isCheckpointsLevel()) return;
        var wanted = Time.TimeScale != 0f && !PopupMenuScript.isLoadingNewSceen;
        if (arrow.ActiveSelf != wanted) arrow.SetActive(wanted);
    }

    protected override void Update()
    {
        // The repeating check stands still while the clock is stopped.
        if (Time.TimeScale == 0f) updateArrowActivation();
        if (arrow != null && arrow.ActiveSelf && isCheckpointsLevel())
            Transform.LookAt(GameManager.instance.goalPosition);
    }

    /// <summary>Moves the arrow onto another camera at the same spot of the view.</summary>
    public void SwitchCamera(SceneObject camera)
    {
        Transform.SetParent(camera.Transform, worldPositionStays: false);
        Transform.LocalPosition = localPos;
    }

    public void SwitchCamera(Camera camera) => SwitchCamera(camera.SceneObject);
}
