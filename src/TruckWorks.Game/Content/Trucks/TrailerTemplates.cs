using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Particles;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving.Truck;

namespace TruckWorks.Game.Content.Trucks;

/// <summary>
/// The trailers that come with some truck templates. A trailer is a child of its truck's root
/// with a rigid body of its own, hung on the truck's hitch by a breakable ball joint, carrying the
/// same five cargo groups as a truck bed. It removes itself on levels without a trailer.
/// </summary>
public static class TrailerTemplates
{
    public const string TrailerName = "Trailer";

    /// <summary>Hitch forces held for a tenth of a second that break the coupling, newtons: well above hard driving, below a crash.</summary>
    public const float SemiBreakForce = 600_000f;
    public const float FarmBreakForce = 150_000f;

    private static readonly Color32 Deck = new(120, 96, 70);

    public static float mass(TrailerKind kind) => kind switch
    {
        TrailerKind.Semi => 6500f,
        TrailerKind.Farm => 2400f,
        _ => 0f,
    };

    /// <summary>Share of the trailer's weight its hitch carries at rest.</summary>
    public static float hitchShare(TrailerKind kind) => kind switch
    {
        TrailerKind.Semi => 0.38f,
        TrailerKind.Farm => 0.05f,
        _ => 0f,
    };

    /// <summary>Distance between the trailer's left and right wheel centres.</summary>
    public static float track(TrailerKind kind) => kind == TrailerKind.Semi ? 2.0f : 1.9f;

    /// <summary>Height of the empty trailer's centre of mass above the ground.</summary>
    public static float comHeight(TrailerKind kind) => kind == TrailerKind.Semi ? 1.25f : 1.1f;

    /// <summary>Sideways acceleration in g at which the trailer would tip standing stiff: half its track over its centre's height.</summary>
    public static float rolloverLimit(TrailerKind kind) => track(kind) / (2f * comHeight(kind));

    /// <summary>Weight the hitch puts on the truck at rest, newtons.</summary>
    public static float hitchLoad(TrailerKind kind) => hitchShare(kind) * mass(kind) * TruckTuning.Gravity;

    /// <summary>What the truck needs back from its trailer.</summary>
    public readonly record struct Built(SceneObject Trailer, ParticleSystem RoadDust);

    /// <summary>Builds the trailer of <paramref name="truck"/> under its root, the hitch over <paramref name="hitch"/>.</summary>
    public static Built Build(TruckSpec truck, Transform truckRoot, Rigidbody truckBody, Vector3 hitch)
    {
        var kind = truck.Trailer;
        var trailer = SceneObject.Create(TrailerName, new Vector3(0, 0, hitch.Z), Quaternion.Identity, truckRoot);
        trailer.Layer = GameLayers.Index(GameLayers.Player);
        var b = new TruckBody();
        float[] axles;
        float radius;
        var track = TrailerTemplates.track(kind);
        bool twin;
        Vector3 com;
        if (kind == TrailerKind.Semi)
        {
            axles = [8.2f, 9.5f];
            radius = 0.5f;
            twin = true;
            SemiBody(b, hitch.Y, truck.Trim);
            com = new Vector3(0, comHeight(kind), (1f - hitchShare(kind)) * (axles[0] + axles[1]) / 2f);
        }
        else
        {
            axles = [3.3f, 4.3f];
            radius = 0.5f;
            twin = false;
            FarmBody(b, hitch.Y, truck.Paint, truck.Trim);
            com = new Vector3(0, comHeight(kind), (1f - hitchShare(kind)) * (axles[0] + axles[1]) / 2f);
        }

        trailer.AddComponent<Rigidbody>(r =>
        {
            r.Mass = mass(kind);
            // The truck's drag stands for the wind on both: a trailer adds weight, not drag.
            r.Drag = 0f;
            r.CenterOfMass = com;
        });
        var material = TruckTemplates.AddMeshes(trailer, b);
        TruckTemplates.AddLampMesh(trailer, b, new Material("Marker Lamp", Color32.White) { Emission = 0.6f });
        TruckTemplates.AddColliders(trailer, b, Tags.Untagged);

        var wheelLoad = (1f - hitchShare(kind)) * mass(kind) * TruckTuning.Gravity / (2 * axles.Length);
        var wheels = new List<WheelCollider>();
        var visuals = new List<Transform>();
        var wheelMesh = TruckMeshes.Wheel("Trailer Wheel", radius, twin, TruckBody.Chrome);
        var suspension = TruckTuning.suspension(0.25f, radius, TruckTemplates.LowestCollider(b));
        foreach (var z in axles)
        foreach (var side in new[] { -1f, 1f })
        {
            var name = "Wheel " + z.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + (side < 0 ? "L" : "R");
            wheels.Add(TruckTemplates.AddWheel(trailer, name, new Vector3(side * track / 2f, 0, z), radius, suspension, wheelLoad, 60f));
            visuals.Add(TruckTemplates.AddVisualWheel(trailer, name, wheelMesh, material));
        }

        Transform[] groups = b.Bed is { } bed ? CargoSets.Build(trailer.Transform, bed) : [];

        foreach (var p in b.TailLights)
        {
            var lamp = SceneObject.Create("Marker Light", p, Quaternion.Identity, trailer.Transform);
            lamp.AddComponent<Light>(l =>
            {
                l.Type = LightType.Point;
                l.Color = TruckBody.TailLampRed;
                l.Range = 3f;
                l.Intensity = 0.35f;
            });
        }

        var dust = TruckTemplates.AddRoadDust(trailer, new Vector3(0, 0.25f, axles[^1] + radius + 0.3f), track);

        trailer.AddComponent<BallJoint>(j =>
        {
            j.ConnectedBody = truckBody;
            j.Anchor = new Vector3(0, hitch.Y, 0);
            j.SwingLimit = kind == TrailerKind.Semi ? 80f : 75f;
        });
        trailer.AddComponent<TrailerController>(c =>
        {
            c.wheelColliders = wheels.ToArray();
            c.wheelTransforms = visuals.ToArray();
            c.itemsList = groups;
            c.couplingStrength = kind == TrailerKind.Semi ? SemiBreakForce : FarmBreakForce;
        });
        return new Built(trailer, dust);
    }

    /// <summary>A flatbed with stake sides and a headboard; the kingpin sits at z = 0.</summary>
    private static void SemiBody(TruckBody b, float kingpinHeight, Color32 trim)
    {
        var deckBottom = kingpinHeight + 0.02f;
        const float front = -1.2f;
        const float back = 11.2f;
        b.Span(new Vector3(-0.45f, deckBottom - 0.35f, 1.0f), new Vector3(0.45f, deckBottom, back), TruckBody.Dark, TruckBody.HullPart);
        b.Span(new Vector3(-0.5f, deckBottom, front), new Vector3(0.5f, deckBottom + 0.12f, 1.0f), TruckBody.Dark, TruckBody.HullPart);
        b.Cylinder(new Vector3(0, kingpinHeight - 0.05f, 0), Vector3.UnitY, 0.06f, 0.12f, TruckBody.Steel, TruckBody.Steel, 8);
        b.LoadBed(front, back, deckBottom + 0.28f, 2.5f, 0.6f, Deck, trim, 0.9f);
        foreach (var x in new[] { -0.7f, 0.7f })
        {
            b.Span(new Vector3(x - 0.06f, 0.35f, 2.4f), new Vector3(x + 0.06f, deckBottom - 0.35f, 2.55f), TruckBody.Steel);
            b.Span(new Vector3(x - 0.15f, 0.3f, 2.35f), new Vector3(x + 0.15f, 0.35f, 2.6f), TruckBody.Dark);
        }
        foreach (var x in new[] { -1.2f, 1.2f })
            b.Span(new Vector3(x - 0.3f, 1.05f, 7.5f), new Vector3(x + 0.3f, 1.12f, 10.2f), TruckBody.Dark);
        b.Box(new Vector3(0, 0.95f, back + 0.02f), new Vector3(2.4f, 0.16f, 0.12f), TruckBody.Dark);
        b.RearLamps(1.05f, 1.1f, back);
    }

    /// <summary>A tipping farm trailer on a drawbar; the hitch eye sits at z = 0.</summary>
    private static void FarmBody(TruckBody b, float hitchHeight, Color32 paint, Color32 trim)
    {
        const float front = 1.6f;
        const float back = 6.0f;
        b.Span(new Vector3(-0.07f, hitchHeight - 0.06f, 0.0f), new Vector3(0.07f, hitchHeight + 0.06f, front + 0.3f), TruckBody.Dark, TruckBody.HullPart);
        foreach (var x in new[] { -0.55f, 0.55f })
            b.Paint.AddBox(new Vector3(x / 2f, hitchHeight + 0.15f, front - 0.35f), new Vector3(0.08f, 0.08f, 1.3f), TruckBody.Dark,
                Quaternion.CreateFromAxisAngle(Vector3.UnitY, x > 0 ? -0.35f : 0.35f));
        b.Span(new Vector3(-0.5f, 0.75f, front), new Vector3(0.5f, 1.1f, back), TruckBody.Dark, TruckBody.HullPart);
        b.LoadBed(front, back, 1.25f, 2.2f, 0.7f, trim, paint);
        b.RearLamps(0.95f, 1.05f, back);
    }
}
