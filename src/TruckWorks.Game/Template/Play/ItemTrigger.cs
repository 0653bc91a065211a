using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game.Template.Play;

/// <summary>
/// Collects coins and refuels. On the truck it takes every coin (tagged "Item") it touches that
/// is available; on a refuelling zone it fills the tank of the truck (tagged "Player") that enters.
/// </summary>
public class ItemTrigger : Behaviour
{
    public ItemManager? manager;
    public bool alarmed;

    /// <summary>The tank after a refuelling with the standard tank; the next burn shows 100.</summary>
    public const int FullTank = 101;

    private readonly BodyContacts players = new();

    protected override void Start() => manager ??= SceneObject.FindObjectOfType<ItemManager>();

    protected override void OnTriggerEnter(Collider other)
    {
        manager ??= SceneObject.FindObjectOfType<ItemManager>();
        if (other.CompareTag(Tags.Item))
        {
            var item = other.GetComponent<Item>() ?? other.SceneObject.GetComponentInParent<Item>();
            if (item == null || item.taken) return;
            item.taken = true;
            manager?.AddScore(item.score);
            item.StartCoroutine(item.ReScore());
        }
        else if (other.CompareTag(Tags.Player) && players.enter(other))
        {
            manager?.refuel(manager.fullTank, alarm: true);
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Player)) players.exit(other);
    }
}
