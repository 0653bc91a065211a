/*
 * Builds a floating box-shaped truck in a headless host, lets TruckAddons fit its extras and
 * checks what was attached. The constructor supplies a main camera, and template() returns the
 * root and body renderer that Attach takes. Most tests then step the host before reading sounds,
 * cameras or damage back from the root. The mesh test needs no truck and compares a subdivided box
 * with its source, while the horn test uses a separate driver object.
 */
using System.Numerics;
using TruckWorks.Engine.Audio;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Content.Sound;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.Damage;
using TruckWorks.Game.Driving.Sound;
using TruckWorks.Game.Driving.Truck;

namespace TruckWorks.Game.Tests.driving;

public class TruckAddonsTests : GameTestBase
{
    private readonly HeadlessHost host = new(0.02);

    public TruckAddonsTests()
    {
        // Must exist before Attach runs, because the tests expect the scene's own camera in slot 0
        // of the switch, ahead of those on the truck.
        new SceneObject("Main Camera").AddComponent<Camera>();
    }

    // A bare 2.4 × 3 × 8 m truck body (forward is -Z), floating, as a template builder would leave it.
    private static (SceneObject root, MeshRenderer body) template(Vector3 velocity = default)
    {
        var root = new SceneObject("Truck");
        root.AddComponent<BoxCollider>(c => c.Size = new Vector3(2.4f, 3f, 8f));
        root.AddComponent<Rigidbody>(r =>
        {
            r.Mass = 8000f;
            r.UseGravity = false;
            r.Velocity = velocity;
        });
        var look = new SceneObject("Body");
        look.Transform.SetParent(root.Transform, false);
        // Cutting the box into edges of at most 0.5 m gives its flat faces inner vertices that a
        // crash can move; a plain box has them only at its corners.
        var body = look.AddComponent<MeshRenderer>(r => r.Mesh = TruckAddons.Subdivided(MeshBuilder.Box("body", new Vector3(2.4f, 3f, 8f), Color32.White), 0.5f));
        return (root, body);
    }

    [Fact]
    public void attach_gives_the_truck_its_engine_damage_and_two_cameras_of_its_own()
    {
        var (root, body) = template();
        TruckAddons.Attach(root, [body]);
        var alarm = TruckAddons.AddReverseAlarm(root);
        host.Step();

        var audio = root.GetComponent<TruckAudio>()!;
        // The engine must own the first AudioSource on the root; the reverse alarm, added after
        // Attach, gets another one and stays silent until something starts it.
        Assert.Same(root.GetComponents<AudioSource>()[0], audio.audioSource);
        Assert.Same(TruckSounds.Engine, audio.audioSource!.Clip);
        Assert.True(audio.audioSource.IsPlaying);
        Assert.Same(TruckSounds.CrashImpact, audio.crashSoundClip);
        Assert.Same(TruckSounds.ReverseBeep, alarm.Clip);
        Assert.True(alarm.Loop);
        Assert.False(alarm.IsPlaying);

        Assert.NotNull(root.GetComponent<VehicleImpacts>());
        Assert.Equal([body], root.GetComponent<VehicleDamage>()!.meshes);

        var cameras = root.GetComponent<CameraSwitch>()!.cameras;
        Assert.Equal(3, cameras.Length);
        Assert.Equal("Main Camera", cameras[0]!.Name);
        foreach (var cam in cameras[1..])
        {
            Assert.Same(root.Transform, cam!.Transform.Parent);
            Assert.False(cam.ActiveSelf);
            Assert.NotNull(cam.GetComponent<Camera>());
        }
        // A driver's view inside the cab looking ahead, and one from high behind looking down at the truck.
        var cab = cameras[1]!.Transform;
        // The 8 m box is centred on the root with forward at -Z, so its nose is at z = -4 and its
        // roof at y = 1.5. These ranges therefore mean the front upper part of the body.
        Assert.InRange(cab.LocalPosition.Z, -4f, 0f);
        Assert.InRange(cab.LocalPosition.Y, 0f, 1.5f);
        Assert.True(Vector3.Dot(cab.Forward, -Vector3.UnitZ) > 0.99f);
        var high = cameras[2]!.Transform;
        // Beyond z = 4 is behind the tail, and above y = 1.5 is over the roof.
        Assert.True(high.LocalPosition.Z > 4f && high.LocalPosition.Y > 1.5f);
        Assert.True(high.Forward.Z < -0.5f && high.Forward.Y < 0f);
    }

    [Fact]
    public void cameras_go_where_the_template_asks()
    {
        var (root, body) = template();
        // A spot is a position and a point to look at: from (1, 2, 3) to (1, 2, -7) is straight
        // along -Z. Passing spots replaces the two default cameras, leaving the main one plus this
        // one.
        TruckAddons.Attach(root, [body], cameraSpots: [(new Vector3(1, 2, 3), new Vector3(1, 2, -7))]);
        var cameras = root.GetComponent<CameraSwitch>()!.cameras;
        Assert.Equal(2, cameras.Length);
        Assert.Equal(new Vector3(1, 2, 3), cameras[1]!.Transform.LocalPosition);
        Assert.True(Vector3.Dot(cameras[1]!.Transform.Forward, -Vector3.UnitZ) > 0.999f);
    }

    [Theory]
    [InlineData(20f, 0)]
    [InlineData(35f, 1)]
    public void with_the_truck_values_a_head_on_hit_wrecks_the_truck_from_about_28_metres_a_second(float speed, int wrecked)
    {
        // The wall's near face is at z = -10.5 and the truck's nose at -4, a gap of 6.5 m. Even at
        // 20 m/s that closes in about 0.33 s, well inside the 1.5 s run.
        var wall = SceneObject.Create("Wall", new Vector3(0, 0, -12), Quaternion.Identity);
        wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(12, 12, 3));
        var (root, body) = template(new Vector3(0, 0, -speed));
        // Copied before the run so that the dented vertices are compared with the undamaged ones.
        // Both speeds must dent the body, but only the faster one sets the wrecked flag.
        var rest = body.Mesh!.Vertices.ToArray();
        TruckAddons.Attach(root, [body]);

        host.StepSeconds(1.5);

        Assert.Equal(wrecked, Registry.getInt("FullyDamaged"));
        Assert.False(rest.SequenceEqual(body.Mesh!.Vertices), "the front should be dented");
        Assert.True(root.GetComponent<TruckAudio>()!.crashSound!.IsPlaying);
    }

    [Fact]
    public void a_subdivided_mesh_covers_the_same_surface_with_short_edges_and_joined_corners()
    {
        var box = MeshBuilder.Box("box", new Vector3(2.4f, 3f, 8f), new Color32(200, 30, 30));
        var fine = TruckAddons.Subdivided(box, 0.5f);

        static float area(Mesh m)
        {
            var sum = 0f;
            // Half the length of the cross product of two sides is a triangle's area.
            for (var k = 0; k < m.Triangles.Length; k += 3)
                sum += Vector3.Cross(m.Vertices[m.Triangles[k + 1]] - m.Vertices[m.Triangles[k]], m.Vertices[m.Triangles[k + 2]] - m.Vertices[m.Triangles[k]]).Length() / 2f;
            return sum;
        }
        Assert.Equal(area(box), area(fine), 1e-3f);
        Assert.True(Vector3.Distance(box.Bounds.Min, fine.Bounds.Min) < 1e-5f && Vector3.Distance(box.Bounds.Max, fine.Bounds.Max) < 1e-5f);
        for (var k = 0; k < fine.Triangles.Length; k += 3)
            for (var e = 0; e < 3; e++)
            {
                // The modulo closes the triangle: for e = 2 the edge runs from the third corner
                // back to the first.
                var edge = Vector3.Distance(fine.Vertices[fine.Triangles[k + e]], fine.Vertices[fine.Triangles[k + (e + 1) % 3]]);
                Assert.True(edge <= 0.5f + 1e-4f, $"edge {edge}");
            }
        // Inside a face neighbouring triangles share their corners; faces keep their own normals and colour.
        Assert.True(fine.Vertices.Length < fine.Triangles.Length / 2);
        Assert.All(fine.Colors!, c => Assert.Equal(new Color32(200, 30, 30), c));
        // A unit normal's absolute components add up to 1 only along an axis. A normal averaged
        // over two box faces would give about 1.41 and fail.
        Assert.All(fine.Normals, n => Assert.Equal(1f, MathF.Abs(n.X) + MathF.Abs(n.Y) + MathF.Abs(n.Z), 1e-5f));
        Assert.True(fine.Vertices.Length < Mesh.MaxVertices);
    }

    [Fact]
    public void the_horn_goes_on_the_scene_driver()
    {
        var driver = new SceneObject("GameScript");
        var horn = TruckAddons.AttachHorn(driver);
        host.Step();
        Assert.Same(TruckSounds.Horn, horn.horn);
        Assert.Same(TruckSounds.AirBrake, horn.airBrake);
        horn.HornOn();
        Assert.True(driver.GetComponent<AudioSource>()!.IsPlaying);
    }
}
