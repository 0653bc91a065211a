using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game;

/// <summary>
/// The trailer a truck pulls on its hitch joint: it goes away on levels without a trailer,
/// loads the level's cargo, keeps its visual wheels on its physics wheels, counts cargo that
/// falls off, and when the hitch breaks it drops its lights and vanishes five seconds later.
/// </summary>
public class TrailerController : Behaviour
{
    public WheelCollider[] wheelColliders = [];
    public Transform[] wheelTransforms = [];
    public Transform[] itemsList = [];
    public string tagName = Tags.Item;
    public int itemsCount;
    public int itemsCurrentCount;

    /// <summary>Set once the hitch of the current scene's trailer broke; the chase camera stops allowing for the trailer.</summary>
    public static bool trailerBroken;

    private const float VanishDelay = 5f;


    protected override void Start()
    {
        trailerBroken = false;
        var level = GameManager.instance.getCurrentLevel();
        if (level is not { hasTrailer: true }) SceneObject.Destroy(SceneObject);
        itemsCount = itemsCurrentCount = CargoHold.activateGroup(itemsList, level?.itemIndex ?? -1, SceneObject.Name);
    }

    protected override void Update()
    {
        var n = Math.Min(wheelTransforms.Length, wheelColliders.Length);
        for (var i = 0; i < n; i++)
        {
            wheelColliders[i].GetWorldPose(out var position, out var rotation);
            wheelTransforms[i].Position = position;
            wheelTransforms[i].Rotation = rotation;
        }
    }

    protected override void OnTriggerExit(Collider other) => CargoHold.itemLeft(this, other, tagName, itemsCount, ref itemsCurrentCount);

    protected override void OnJointBreak(float breakForce)
    {
        Log.Info("A joint has just been broken!, force: " + breakForce.ToString(CultureInfo.InvariantCulture));
        trailerBroken = true;
        foreach (var light in SceneObject.GetComponentsInChildren<Light>(includeInactive: true))
        {
            // A lamp on the trailer's own object goes alone; the trailer stays until it vanishes.
            if (light.SceneObject == SceneObject) SceneObject.Destroy(light);
            else SceneObject.Destroy(light.SceneObject);
        }
        Invoke(nameof(disableSelf), VanishDelay);
    }

    public void disableSelf() => SceneObject.SetActive(false);

    internal static void ResetStatics() => trailerBroken = false;
}
