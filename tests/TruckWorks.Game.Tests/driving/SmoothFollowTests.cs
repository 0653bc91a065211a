/*
 * Tests the chase camera SmoothFollow, first on a bare target and then behind real trucks with
 * walls, trees or other trucks in the way. The chase helper sets up ground, truck and camera; a
 * test then adds its obstacles, lets the host run for four seconds and judges where the camera
 * came to rest. The measures are whether the line from camera to look-at point is free of drawn
 * triangles, and how far the camera keeps from the truck's body box. Forward is -Z, so an
 * unrotated truck has its camera at positive Z.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Content.WorldBuilding.Props;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Content.WorldBuilding;
using TruckWorks.Game.Online;

namespace TruckWorks.Game.Tests.driving;

public class SmoothFollowTests : GameTestBase
{
    private readonly HeadlessHost _host = new(0.02);

    /// <summary>
    /// A target with no collider or body, so that nothing but the follow rule itself moves the
    /// camera.
    /// </summary>
    private static (SmoothFollow cam, SceneObject truck) Rig(float yaw)
    {
        var truck = new SceneObject("truck");
        truck.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var cam = new SceneObject("cam").AddComponent<SmoothFollow>(f =>
        {
            f.distance = 8f;
            f.height = 3f;
        });
        cam.target = truck.Transform;
        return (cam, truck);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(225f)]
    public void Settles_behind_and_above_the_target_looking_at_it(float yaw)
    {
        var (cam, truck) = Rig(yaw);
        // The camera closes in on its place gradually, so it gets ten seconds to settle within 5
        // cm.
        _host.StepSeconds(10);
        var behind = truck.Transform.Position - truck.Transform.Forward * 8f;
        var expected = behind with { Y = 3f + 1.6f };
        Assert.True(Vector3.Distance(expected, cam.Transform.Position) < 0.05f, $"camera at {cam.Transform.Position}, expected {expected}");
        // Look-at point settles 1.5 above the target on level ground.
        Assert.Equal(1.5f, cam.targetAltitudeFixer.Y, 2);
        var toLook = Vector3.Normalize(truck.Transform.Position + new Vector3(0, 1.5f, 0) - cam.Transform.Position);
        // A dot product of 0.999 between unit vectors is an angle of about 2.6 degrees.
        Assert.True(Vector3.Dot(toLook, cam.Transform.Forward) > 0.999f);
    }

    [Fact]
    public void Without_a_target_the_camera_stands_still()
    {
        var (cam, _) = Rig(0);
        cam.target = null;
        cam.Transform.Position = new Vector3(1, 2, 3);
        _host.Step(50);
        Assert.Equal(new Vector3(1, 2, 3), cam.Transform.Position);
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees through 360, so halfway is 0 and not 180. The
    /// last row shows that t is clamped: 2 gives the end angle 90, not 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 0f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(0f, 90f, 2f, 90f)]
    public void Angles_interpolate_the_short_way(float a, float b, float t, float expected)
    {
        var v = SmoothFollow.LerpAngle(a, b, t);
        // Brings the result into one turn first, because halfway from 350 to 10 may come out as
        // 360, which is the same angle as 0.
        Assert.Equal(expected, ((v % 360f) + 360f) % 360f, 3);
    }

    /// <summary>
    /// Layers and truck templates are registered first, since the ground and the spawned truck are
    /// made from them. No host step is run here, so a test can still place obstacles before the
    /// camera first moves.
    /// </summary>
    private (SmoothFollow Cam, TruckController Truck) chase(string truckName)
    {
        GameLayers.Register();
        TruckTemplates.Register();
        DrivingRig.level(truck: truckName);
        DrivingRig.ground();
        var truck = DrivingRig.spawn(truckName, Vector3.Zero);
        var cam = new SceneObject("cam").AddComponent<SmoothFollow>(f =>
        {
            f.distance = 12f;
            f.height = 4f;
        });
        cam.target = truck.Transform;
        return (cam, truck);
    }

    [Fact]
    public void A_wall_between_the_camera_and_a_real_truck_brings_the_camera_in_front_of_it()
    {
        var (cam, truck) = chase("Man TGX");
        // Forward is -Z, so the camera trails at +Z; the wall stands 8 m behind the truck's root.
        SceneObject.Create("Wall", new Vector3(0, 4, 8), Quaternion.Identity).AddComponent<BoxCollider>(c => c.Size = new Vector3(20, 8, 1));
        _host.StepSeconds(4);

        var seen = cam.Transform.Position;
        // The wall is 1 m thick around Z = 8, so its near face is at 7.5; the limit leaves 0.3 m
        // between camera and wall.
        Assert.True(seen.Z < 7.2f, $"camera at {seen}, in or behind the wall");
        // Not pulled in for nothing: it still trails well behind the truck.
        Assert.True(seen.Z > 3f, $"camera at {seen}");
        Assert.True(Vector3.Distance(seen, truck.Transform.Position + cam.targetAltitudeFixer) >= SmoothFollow.ClosestView - 0.01f);
    }

    // A real tree of a world, moved onto the test's flat ground some metres behind the truck.
    private static Prop worldTree(string world, PropKind kind, float behind)
    {
        // Takes the tree of the wanted kind whose height is nearest to 15 m; a world without that
        // kind makes First throw. The tree is then set 0.4 m off the centre line and sunk 0.3 m
        // into the ground.
        var plan = Worlds.Generate(world);
        var tree = plan.Props.Where(p => p.Kind == kind).OrderBy(p => MathF.Abs(p.Size.Y - 15f)).First();
        return tree with { Position = new Vector3(0.4f, -0.3f, behind) };
    }

    public static TheoryData<string, PropKind, float> trees => new()
    {
        { "forest", PropKind.Pine, 8f },
        { "forest", PropKind.Broadleaf, 8f },
        { "mountains", PropKind.Pine, 3.5f },
        { "islands", PropKind.Palm, 7f },
    };

    [Theory]
    [MemberData(nameof(trees))]
    public void The_camera_stays_in_front_of_a_real_tree_behind_a_real_truck(string world, PropKind kind, float behind)
    {
        var tree = worldTree(world, kind, behind);
        var (cam, truck) = chase("Man TGX");
        // The tree is entered twice: here as a prop for the camera to avoid, and below as a solid
        // box around its trunk for the physics.
        new SceneObject("World").AddComponent<CameraBlockers>(b => b.Add(tree));
        var trunk = PropShapes.Collider(tree)!.Value;
        var solid = SceneObject.Create("Solid", trunk.Center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, trunk.Yaw));
        solid.Layer = GameLayers.Index(trunk.Layer);
        solid.AddComponent<BoxCollider>(c => c.Size = trunk.Size);
        _host.StepSeconds(4);

        // Checked against the tree as it is drawn, near and far, not against the camera's own model of it.
        var near = new MeshBuilder();
        PropShapes.Add(tree, near, new MeshBuilder(), night: false);
        var far = new MeshBuilder();
        PropShapes.AddFar(tree, far, night: false);
        var look = truck.Transform.Position + cam.targetAltitudeFixer;
        var seen = cam.Transform.Position;
        // The prop meshes are built at their place in the world, so the identity matrix is enough
        // to test them.
        foreach (var mesh in new[] { near.Build("near"), far.Build("far") })
            Assert.False(Crosses(seen, look, mesh, Matrix4x4.Identity), $"the {kind} hides the truck from the camera at {seen} (look {look})");
        assertOutside(truck, seen);
    }

    // Pulled in so far that it sits in or against the truck's own body, the camera shows nothing of it.
    private static void assertOutside(TruckController truck, Vector3 seen)
    {
        // In the truck's own space its body is an upright box. Clamping the camera's position to
        // that box gives the nearest point of the body, so the gap is 0 inside it and 2 m for a
        // camera 2 m straight behind the tail.
        var (min, max) = SmoothFollow.BodyBox(truck.Transform);
        var p = truck.Transform.InverseTransformPoint(seen);
        var gap = Vector3.Distance(p, Vector3.Clamp(p, min, max));
        Assert.True(gap >= 1.5f, $"camera at {seen} is {gap:F2} m from the player's own truck");
    }

    [Fact]
    public void In_a_wood_of_real_broadleaf_trees_the_camera_sees_the_truck_from_under_their_crowns()
    {
        // The distance of 0 is of no account, because the loop below gives each copy its own
        // position.
        var tree = worldTree("forest", PropKind.Broadleaf, 0f);
        var (cam, truck) = chase("Man TGX");
        // A wood all round the truck, crowns overlapping, the trunks 7 m apart, the truck in a gap between them.
        var wood = new List<Prop>();
        // Seven by seven trees. The offset of 3.5 puts the nearest trunks at 3.5 m to both sides
        // of the origin, so the truck stands in the middle of four. The varying yaw turns the
        // crowns differently.
        for (var x = -3; x <= 3; x++)
            for (var z = -3; z <= 3; z++)
                wood.Add(tree with { Position = new Vector3(x * 7f + 3.5f, -0.3f, z * 7f + 3.5f), Yaw = x * 0.7f + z });
        new SceneObject("World").AddComponent<CameraBlockers>(b =>
        {
            foreach (var p in wood) b.Add(p);
        });
        foreach (var p in wood)
        {
            var trunk = PropShapes.Collider(p)!.Value;
            var solid = SceneObject.Create("Solid", trunk.Center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, trunk.Yaw));
            solid.Layer = GameLayers.Index(trunk.Layer);
            solid.AddComponent<BoxCollider>(c => c.Size = trunk.Size);
        }
        _host.StepSeconds(4);

        var look = truck.Transform.Position + cam.targetAltitudeFixer;
        var seen = cam.Transform.Position;
        foreach (var p in wood)
        {
            var near = new MeshBuilder();
            PropShapes.Add(p, near, new MeshBuilder(), night: false);
            Assert.False(Crosses(seen, look, near.Build("near"), Matrix4x4.Identity), $"a tree at {p.Position} hides the truck from the camera at {seen}");
        }
        assertOutside(truck, seen);
        // A free view alone is not enough: the camera could get one by creeping up to the truck,
        // so it must also keep more than this share of its set 12 m.
        Assert.True(Vector3.Distance(seen, look) > SmoothFollow.PullInShare * 12f, $"camera at {seen}, {Vector3.Distance(seen, look):F1} m from the truck");
    }

    [Theory]
    [InlineData("Ford F550")]
    [InlineData("Belarus 922")]
    [InlineData("Man TGX")]
    public void Hemmed_in_on_every_side_the_camera_stays_out_of_the_real_trucks_own_body(string truckName)
    {
        var (cam, truck) = chase(truckName);
        // Held where it stands: the walls must not shove it out from among them.
        var body = truck.GetComponent<Rigidbody>()!;
        body.IsKinematic = true;
        body.UseGravity = false;
        // Walls and a roof hard against the truck's body all round (a wood it has pushed into): no way round them is free.
        var (min, max) = SmoothFollow.BodyBox(truck.Transform);
        var centre = (min + max) / 2f;
        // Two metres wider than the body, and the walls add one more, so that they overlap at the
        // corners and leave no gap to slip through.
        var size = max - min + new Vector3(2f, 0f, 2f);
        // Positions are given in the truck's own space and turned into world space here, so the
        // walls fit the truck however it stands.
        void wall(Vector3 at, Vector3 extent) =>
            SceneObject.Create("Wall", truck.Transform.TransformPoint(at), truck.Transform.Rotation).AddComponent<BoxCollider>(c => c.Size = extent);
        // Centred 0.3 m outside the body and 0.5 m thick, so the inner face is 5 cm from the
        // truck.
        wall(centre with { X = min.X - 0.3f }, new Vector3(0.5f, 30f, size.Z + 1f));
        wall(centre with { X = max.X + 0.3f }, new Vector3(0.5f, 30f, size.Z + 1f));
        wall(centre with { Z = min.Z - 0.3f }, new Vector3(size.X + 1f, 30f, 0.5f));
        wall(centre with { Z = max.Z + 0.3f }, new Vector3(size.X + 1f, 30f, 0.5f));
        wall(centre with { Y = max.Y + 0.3f }, new Vector3(size.X + 1f, 0.5f, size.Z + 1f));
        _host.StepSeconds(4);

        var p = truck.Transform.InverseTransformPoint(cam.Transform.Position);
        Assert.False(inside(p, (min, max)), $"camera at {cam.Transform.Position} is inside the {truckName}");
        // The clamped distance is 0 inside the box, so this also demands half a metre of
        // clearance, less than the 1.5 m that assertOutside asks for.
        Assert.True(Vector3.Distance(p, Vector3.Clamp(p, min, max)) >= 0.5f, $"camera at {cam.Transform.Position} is against the {truckName}");
    }

    [Theory]
    [InlineData("Scania R730", 0.8f)]
    [InlineData("Ford F550", 0.8f)]
    [InlineData("Caterpiller 777", 4f)]
    public void The_camera_stays_out_of_a_real_truck_ramming_from_behind(string rammerName, float gap)
    {
        var (cam, truck) = chase("Man TGX");
        // The rammer's front a small gap behind the truck's tail, facing the same way.
        var own = SmoothFollow.BodyBox(truck.Transform);
        // A throwaway truck, spawned 200 m away and destroyed at once, supplies the body box that
        // is needed to work out where the real rammer goes.
        var probe = DrivingRig.spawn(rammerName, new Vector3(0, 0, 200f));
        var rammerBox = SmoothFollow.BodyBox(probe.Transform);
        SceneObject.DestroyImmediate(probe.SceneObject);
        // The rammer's front is its Min.Z. With the tail at 5, a gap of 0.8 and a front at -4, it
        // spawns at 9.8 and its front stands at 5.8. The truck's own box can be used as world
        // positions along Z because it stands unrotated at the origin.
        var rammer = DrivingRig.spawn(rammerName, new Vector3(0, 0, own.Max.Z + gap - rammerBox.Min.Z));
        ArenaTrucks.MakeRemote(rammer.SceneObject);
        _host.StepSeconds(4);

        var look = truck.Transform.Position + cam.targetAltitudeFixer;
        var seen = cam.Transform.Position;
        var inRammer = rammer.Transform.InverseTransformPoint(seen);
        Assert.False(inside(inRammer, SmoothFollow.BodyBox(rammer.Transform)), $"camera at {seen} is inside the {rammerName}");
        assertOutside(truck, seen);
        // Each part is tested with its own matrix, as the parts sit at different places on the
        // truck.
        foreach (var r in rammer.SceneObject.GetComponentsInChildren<MeshRenderer>())
            if (r.Mesh != null)
                Assert.False(Crosses(seen, look, r.Mesh, r.Transform.LocalToWorldMatrix), $"the {rammerName}'s {r.SceneObject.Name} hides the truck from the camera at {seen}");
    }

    /// <summary>
    /// The comparisons are strict, so a point exactly on a face counts as outside.
    /// </summary>
    private static bool inside(Vector3 p, (Vector3 Min, Vector3 Max) box) =>
        p.X > box.Min.X && p.Y > box.Min.Y && p.Z > box.Min.Z && p.X < box.Max.X && p.Y < box.Max.Y && p.Z < box.Max.Z;

    /// <summary>True when the segment a–b passes through a triangle of the mesh (placed by <paramref name="world"/>).</summary>
    private static bool Crosses(Vector3 a, Vector3 b, Mesh mesh, Matrix4x4 world)
    {
        var t = mesh.Triangles;
        // Three indices make one triangle; the corners are moved into world space before the test,
        // because a and b are world points.
        for (var i = 0; i + 2 < t.Length; i += 3)
            if (SegmentCrossing.Crosses(a, b, Vector3.Transform(mesh.Vertices[t[i]], world),
                    Vector3.Transform(mesh.Vertices[t[i + 1]], world), Vector3.Transform(mesh.Vertices[t[i + 2]], world)))
                return true;
        return false;
    }

    [Theory]
    [InlineData("Ford F550")]
    [InlineData("Scania R730")]
    public void The_arena_players_own_truck_on_the_truck_layer_does_not_pull_the_camera_into_its_cab(string name)
    {
        GameLayers.Register();
        TruckTemplates.Register();
        DrivingRig.level(truck: name);
        DrivingRig.ground();
        var truck = DrivingRig.spawn(name, Vector3.Zero);
        // Done before the first step, so the camera meets the truck on its changed layer from the
        // start. If it took its own target for an obstacle there, it would be pulled in.
        ArenaTrucks.MakeOwn(truck.SceneObject);
        var cam = new SceneObject("cam").AddComponent<SmoothFollow>(f =>
        {
            f.distance = 12f;
            f.height = 4f;
        });
        cam.target = truck.Transform;
        _host.StepSeconds(4);

        // Forward is -Z: the camera trails at +Z, as far as it would behind a truck on the player's layer.
        var seen = cam.Transform.Position;
        // The set distance is 12 m, so at most one metre may be lost.
        Assert.True(seen.Z > 11f, $"camera at {seen}");
    }
}
