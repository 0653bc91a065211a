using System.Numerics;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Play;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Sound;

namespace TruckWorks.Game.Tests.driving;

/// <summary>Grounds, levels and trucks for the driving tests.</summary>
internal static class DrivingRig
{
    /// <summary>A flat static slab with its top at y = 0 on the named layer.</summary>
    public static SceneObject ground(string layer = GameLayers.Terrain, float size = 4000f)
    {
        var o = SceneObject.Create("Ground", new Vector3(0, -0.5f, 0), Quaternion.Identity);
        o.Layer = GameLayers.Index(layer);
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(size, 1f, size));
        return o;
    }

    /// <summary>A flat terrain height field centred on the origin, its surface at y = 0.</summary>
    public static SceneObject terrain(int cells = 64, float cellSize = 24f)
    {
        var half = cells * cellSize / 2f;
        var o = SceneObject.Create("Terrain", new Vector3(-half, 0, -half), Quaternion.Identity);
        o.Layer = GameLayers.Index(GameLayers.Terrain);
        o.AddComponent<TerrainCollider>(c => c.SetHeights(new float[cells + 1, cells + 1], cellSize));
        return o;
    }

    /// <summary>
    /// A slope rising along −Z with the given grade (0.15 = 15 %), starting at the origin, with a flat
    /// run-up behind it.
    /// </summary>
    public static void slope(float grade, float length = 400f)
    {
        var angle = MathF.Atan(grade);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        // The slab's top face passes through the origin and climbs towards −Z.
        var centre = Vector3.Transform(new Vector3(0, -0.5f, -length / 2f), tilt);
        var ramp = SceneObject.Create("Slope", centre, tilt);
        ramp.Layer = GameLayers.Index(GameLayers.Terrain);
        ramp.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 1f, length));
        var flat = SceneObject.Create("Run-up", new Vector3(0, -0.5f, 100f), Quaternion.Identity);
        flat.Layer = GameLayers.Index(GameLayers.Terrain);
        flat.AddComponent<BoxCollider>(c => c.Size = new Vector3(60f, 1f, 200f));
    }

    /// <summary>
    /// A terrain height field whose face rises at <paramref name="degrees"/> along −Z from z = 0
    /// (up to 150 m), with flat ground behind it.
    /// </summary>
    public static void cliff(float degrees, float cellSize = 4f)
    {
        const int cells = 64;
        var rise = MathF.Tan(degrees * MathF.PI / 180f);
        var start = -cells * cellSize * 0.75f;
        var heights = new float[cells + 1, cells + 1];
        for (var z = 0; z <= cells; z++)
            for (var x = 0; x <= cells; x++)
                heights[z, x] = Math.Clamp(-(start + z * cellSize) * rise, 0f, 150f);
        var o = SceneObject.Create("Cliff", new Vector3(-cells * cellSize / 2f, 0, start), Quaternion.Identity);
        o.Layer = GameLayers.Index(GameLayers.Terrain);
        o.AddComponent<TerrainCollider>(c => c.SetHeights(heights, cellSize));
    }

    /// <summary>Makes a level current for the truck model and trailer to read, with a recording mission handler.</summary>
    public static RecordingHandler level(bool hasTrailer = false, int itemIndex = -1, string scene = "city", string truck = "Ford F550")
    {
        Registry.setSelectedVehicle(truck);
        GameManager.instance.setCurrentLevel(new Level(2, "test", "contract", scene) { hasTrailer = hasTrailer, itemIndex = itemIndex });
        var handler = new RecordingHandler();
        GameManager.gameTypeHandler = handler;
        return handler;
    }

    /// <summary>Creates a truck from its template the way the scene driver does: 2 units above the spot.</summary>
    public static TruckController spawn(string name, Vector3 at, float headingDegrees = 0f)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathF.PI / 180f);
        var truck = Resources.Instantiate(TruckTemplates.ResourcePrefix + name, at + Vector3.UnitY * 2f, rotation);
        return truck.GetComponent<TruckController>()!;
    }

    /// <summary>
    /// A plain four-wheeled box (1000 kg, 4 m long) carrying a truck model with its default values,
    /// an engine sound source and <see cref="TruckAudio"/>, resting at <paramref name="at"/>.
    /// </summary>
    public static TruckController rig(Vector3 at, Action<TruckController>? configure = null)
    {
        var o = SceneObject.Create("Rig", at + new Vector3(0, 0.95f, 0), Quaternion.Identity);
        o.Tag = Tags.Player;
        o.Layer = GameLayers.Index(GameLayers.Player);
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(2f, 0.5f, 4f));
        o.AddComponent<Rigidbody>(r => r.Mass = 1000f);
        var wheels = new WheelCollider[4];
        var visuals = new Transform[4];
        Vector3[] corners = [new(-0.9f, -0.25f, -1.5f), new(0.9f, -0.25f, -1.5f), new(-0.9f, -0.25f, 1.5f), new(0.9f, -0.25f, 1.5f)];
        for (var i = 0; i < 4; i++)
        {
            var w = SceneObject.Create("Wheel" + i, corners[i], Quaternion.Identity, o.Transform);
            w.Layer = o.Layer;
            wheels[i] = w.AddComponent<WheelCollider>(c =>
            {
                c.Radius = 0.4f;
                c.SuspensionDistance = 0.3f;
                c.Spring = 40000f;
                c.Damper = 4000f;
            });
            visuals[i] = SceneObject.Create("Wheel" + i + " Mesh", Vector3.Zero, Quaternion.Identity, o.Transform).Transform;
        }
        o.AddComponent<AudioSource>(s => s.PlayOnAwake = false);
        o.AddComponent<TruckAudio>();
        return o.AddComponent<TruckController>(c =>
        {
            c.canControl = true;
            c.Wheel_Colliders = wheels;
            c.Wheel_Transforms = visuals;
            configure?.Invoke(c);
        });
    }
}

/// <summary>Mission rules that only write down the cargo shares reported to them.</summary>
internal sealed class RecordingHandler : AbstractType
{
    public readonly List<float> percents = new();

    public override void updateContractPercent(float percent) => percents.Add(percent);
}

/// <summary>Holds a body at a horizontal speed along its heading, every physics step.</summary>
internal sealed class VelocityHold : Behaviour
{
    public float metresPerSecond;

    protected override void FixedUpdate()
    {
        var rb = GetComponent<Rigidbody>()!;
        var v = Transform.Forward * metresPerSecond;
        rb.Velocity = new Vector3(v.X, rb.Velocity.Y, v.Z);
    }
}

/// <summary>Hands steer, throttle and brake to a truck every frame, as the scene driver does.</summary>
internal sealed class TestDriver : Behaviour
{
    public Func<TruckController, (float Steer, float Throttle, float Brake)> input = _ => (0f, 0f, 0f);

    protected override void Update()
    {
        var truck = GetComponent<TruckController>()!;
        var (steer, throttle, brake) = input(truck);
        truck.Move(steer, throttle, brake);
    }
}
