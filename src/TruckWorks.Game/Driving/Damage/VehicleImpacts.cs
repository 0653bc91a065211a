using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game.Driving.Damage;

/// <summary>
/// The truck's impact reports. Each new contact of the truck's body with something outside the
/// truck becomes one impact: the mean contact point, and the other side's approach velocity along
/// the contact normal, both in the truck's own frame. Only the head-on part counts, so scraping
/// along a wall at speed is not a crash; a contact that lasts is reported once, when it begins.
/// </summary>
public class VehicleImpacts : Behaviour
{
    /// <summary>Raised on the main thread for every impact, after the two values below are set.</summary>
    public event Action? OnImpact;

    /// <summary>Where the last impact hit, in the truck's frame.</summary>
    public Vector3 localImpactPosition;

    /// <summary>
    /// How fast and from where the last impact came, in the truck's frame: the velocity with which
    /// the other side pushed into the truck (a wall hit driving forward points backwards).
    /// </summary>
    public Vector3 localImpactVelocity;

    /// <summary>Number of impacts reported so far.</summary>
    public int impactCount;

    private Rigidbody? body;

    /// <summary>The truck's rigid body.</summary>
    public Rigidbody? cachedRigidbody => body ??= GetComponent<Rigidbody>();

    /// <summary>The truck's placement.</summary>
    public Transform cachedTransform => Transform;

    protected override void Awake() => body = GetComponent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        // Cargo riding on the truck and the truck's own parts are not hits.
        if (collision.Transform.IsChildOf(Transform)) return;
        if (collision.ContactCount == 0) return;

        var point = Vector3.Zero;
        var normal = Vector3.Zero;
        foreach (var c in collision.Contacts)
        {
            point += c.Point;
            normal += c.Normal;
        }
        point /= collision.ContactCount;
        if (normal.LengthSquared() < 1e-12f) return;
        normal = Vector3.Normalize(normal);

        var approach = Vector3.Dot(collision.RelativeVelocity, normal);
        if (approach <= 0f) return;
        report(Transform.InverseTransformPoint(point), Transform.InverseTransformDirection(normal * approach));
    }

    /// <summary>Reports an impact given in the truck's frame (also the way to strike a truck by hand).</summary>
    public void report(Vector3 localPosition, Vector3 localVelocity)
    {
        localImpactPosition = localPosition;
        localImpactVelocity = localVelocity;
        impactCount++;
        OnImpact?.Invoke();
    }
}
