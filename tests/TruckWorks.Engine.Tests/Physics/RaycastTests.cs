/*
 * Checks what rays report about colliders: the nearest hit, layer and trigger filtering, terrain
 * height, and whether the physics world keeps up with moved or freshly loaded objects. The tests
 * build a small scene from Post or the Scenes helpers and query PhysicsApi. Those that depend on
 * timing advance the inherited host first, because they check in which step or frame a collider
 * takes effect.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Tests.Core;

namespace TruckWorks.Engine.Tests.Physics;

public class RaycastTests : EngineTestBase
{
    private static SceneObject Post(string name, float x, int layer = 0, bool trigger = false)
    {
        var o = SceneObject.Create(name, new Vector3(x, 0, 0), Quaternion.Identity);
        o.Layer = layer;
        o.AddComponent<BoxCollider>(c => c.IsTrigger = trigger);
        return o;
    }

    [Fact]
    public void A_ray_hits_the_nearest_collider()
    {
        Post("Far", 10);
        var near = Post("Near", 5);
        var rb = near.AddComponent<Rigidbody>(r => r.IsKinematic = true);

        // The direction has length 2, yet the distance below is still in world units: the post at
        // x = 5 is one unit wide, so its near face is at 4.5.
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, new Vector3(2, 0, 0), 100f, PhysicsApi.DefaultRaycastLayers, out var hit));

        Assert.Equal("Near", hit.Collider.Name);
        Assert.Same(rb, hit.Rigidbody);
        Assert.Equal(4.5f, hit.Distance, 0.001f);
        Assert.Equal(new Vector3(4.5f, 0, 0), hit.Point);
        Assert.Equal(-1f, hit.Normal.X, 0.001f);
        // A reach of 4 ends half a unit short of the near face.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 4f));
        // Far was created first, so this order shows sorting by distance and not by creation.
        Assert.Equal(["Near", "Far"], PhysicsApi.RaycastAll(Vector3.Zero, Vector3.UnitX, 100f).Select(h => h.Collider.Name));
    }

    /// <summary>
    /// With mask -1 and no trigger argument the trigger at 3 is passed over and the post at 5 is
    /// hit; true makes the trigger count. Clearing bit 8 leaves only Far, and a mask of bit 8 alone
    /// shuts out the layer 0 trigger even when triggers are wanted.
    /// </summary>
    [Theory]
    [InlineData(-1, null, "Layered")]
    [InlineData(-1, true, "Trigger")]
    [InlineData(~(1 << 8), null, "Far")]
    [InlineData(1 << 8, true, "Layered")]
    public void Layer_masks_and_triggers_decide_what_a_ray_sees(int mask, bool? hitTriggers, string expected)
    {
        Post("Trigger", 3, trigger: true);
        Post("Layered", 5, layer: 8);
        Post("Far", 10);

        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitX, 100f, mask, out var hit, hitTriggers));
        Assert.Equal(expected, hit.Collider.Name);
    }

    [Fact]
    public void A_ray_down_on_terrain_meets_its_surface()
    {
        var terrain = Scenes.Terrain(top: 2f, cells: 8, cellSize: 2f, height: (x, z) => x * 0.5f + z * 0.25f);
        var tc = terrain.GetComponent<TerrainCollider>()!;
        var local = new Vector3(5.3f, 0, 7.9f);
        var origin = terrain.Transform.Position + local + new Vector3(0, 50, 0);

        Assert.True(PhysicsApi.Raycast(origin, -Vector3.UnitY, out var hit));
        // SampleHeight takes terrain-local coordinates and leaves out the object's own height,
        // hence the added 2. The slope is a plane, so the local height is 5.3 * 0.25 + 7.9 * 0.125
        // = 2.3125 and the hit lies at 4.3125.
        Assert.Equal(2f + tc.SampleHeight(local.X, local.Z), hit.Point.Y, 0.001f);
        Assert.True(hit.Normal.Y > 0.8f);
        Assert.False(PhysicsApi.Raycast(origin - new Vector3(0, 100, 0), -Vector3.UnitY), "nothing below the terrain");
    }

    [Fact]
    public void A_static_collider_follows_a_moved_parent_at_the_next_step()
    {
        var rig = SceneObject.Create("Rig", Vector3.Zero, Quaternion.Identity);
        var arm = SceneObject.Create("Arm", new Vector3(0, 1, 0), Quaternion.Identity, rig.Transform);
        var shelf = SceneObject.Create("Shelf", new Vector3(0, 1, 0), Quaternion.Identity, arm.Transform);
        shelf.AddComponent<BoxCollider>(c => c.Size = new Vector3(2, 0.2f, 2));
        Scenes.Box("Crate", new Vector3(50, 0, 0)); // something dynamic, so that the world steps
        host.Step(2);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var before, 20f));
        Assert.Equal("Shelf", before.Collider.Name);

        foreach (var move in new[] { new Vector3(10, 0, 0), new Vector3(10, 0, -6) })
        {
            rig.Transform.Position = move;
            host.Step();
            Assert.True(PhysicsApi.Raycast(move + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f), $"nothing at {move}");
            // Arm and shelf each add 1 to the height, and half the shelf's thickness adds 0.1.
            // Only the grandparent moved, so the change has to pass down two levels.
            Assert.Equal(move.Y + 2f + 0.1f, hit.Point.Y, 0.01f);
            Assert.False(PhysicsApi.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f), "still hit where it was");
        }
    }

    [Fact]
    public void A_loaded_scenes_colliders_are_built_in_its_loading_frame_not_in_its_first_step()
    {
        Scenes.Box("Crate", new Vector3(50, 0, 0));
        host.Step();
        SceneManager.Register("yard", _ =>
        {
            for (var i = 0; i < 20; i++)
                SceneObject.Create("Post" + i, new Vector3(i * 3f, 0, 0), Quaternion.Identity).AddComponent<BoxCollider>();
        });
        var load = SceneManager.LoadSceneAsync("yard");
        // No step may be added between this wait and the count, or colliders built late would go
        // unnoticed. A crate that outlived its scene would make the count 21.
        Assert.True(host.RunUntil(() => load.IsDone, 20));

        // The frame's step ran before the load went live, and the crate went with the old scene.
        Assert.Equal(20, PhysicsWorld.BodyCount);
    }
}
