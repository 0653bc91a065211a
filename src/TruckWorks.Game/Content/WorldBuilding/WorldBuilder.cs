/*
 * Builds a world as an iterator: nothing runs until the caller asks for the next value, and each
 * value yielded is the progress so far. Build looks up the plan, passes on the steps of
 * BuildGround, then adds the course, the driver and, failing any camera, an overview one.
 * BuildGround asks WorldMeshes for geometry, which is cached on the plan, and hangs nearly
 * everything under one World object; the colliders of solid boxes and props stay at the scene's
 * root. The sequence must be run to its end, or the later stages are missing from the scene.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.WorldBuilding.Props;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Content.WorldBuilding;

/// <summary>
/// Turns a world plan into scene objects, in stages: light and atmosphere, the terrain collider,
/// the chunk meshes row by row, colliders, water, lamps, then the current level's course and the
/// driver (or an overview camera when the scene has none).
/// </summary>
public static class WorldBuilder
{
    /// <summary>
    /// Height of the edge walls above the highest point of the terrain.
    /// </summary>
    private const float WallHeight = 40f;

    public static IEnumerable<float> Build(Scene scene, string name)
    {
        GameLayers.Ensure();
        var plan = Worlds.Get(name);
        yield return 0.1f;
        foreach (var p in BuildGround(plan)) yield return p;

        var (content, start) = CourseBuilder.Build(plan);
        // The view opens at the start: what is drawn from there can go to the GPU while the scene waits.
        scene.ViewHint = start;
        yield return 0.95f;

        var driver = GameScenes.AddDriver;
        if (driver != null) driver(scene);
        // Without a driver nothing switches the truck's level content on; show it as it would be.
        else content?.SetActive(true);
        // Checked last, since the course or the driver may have brought a camera.
        if (!scene.AllObjects().Any(o => o.GetComponent<Camera>() != null)) Overview(plan, start);
    }

    /// <summary>The world of a plan without any course: light, terrain, chunks, colliders, water, lamps, edges.</summary>
    public static IEnumerable<float> BuildGround(WorldPlan plan)
    {
        // Comes before any mesh is asked for, so the plans never hold two worlds' geometry at
        // once. Loading the same plan again keeps its meshes.
        WorldMeshes.KeepOnly(plan);

        var world = new SceneObject("World");
        // Awake copies light, fog and view distance from the style just once; a style swapped in
        // later would change the sky colour only.
        world.AddComponent<WorldAtmosphere>(a => a.style = plan.Style);
        world.AddComponent<CameraBlockers>(b =>
        {
            foreach (var p in plan.Props)
                b.Add(p);
        });
        var sun = new SceneObject("Sun");
        sun.Transform.SetParent(world.Transform);
        sun.Transform.Rotation = Transform.LookRotation(plan.Style.SunDirection, Vector3.UnitY);
        sun.AddComponent<Light>(l =>
        {
            l.Color = plan.Style.SunColor;
            l.Intensity = plan.Style.SunIntensity;
        });

        var terrain = new SceneObject("Terrain");
        terrain.Transform.SetParent(world.Transform);
        // Origin is a 2D point whose Y is world Z, and marks height sample (0, 0). Y stays 0
        // because the heights are world heights already. The drawn ground starts from the same
        // corner, so moving one without the other would part what is seen from what is driven on.
        terrain.Transform.Position = new Vector3(plan.Origin.X, 0f, plan.Origin.Y);
        terrain.Layer = GameLayers.Index(GameLayers.Terrain);
        terrain.AddComponent<TerrainCollider>(t => t.SetHeights(plan.Heights, plan.CellSize));
        yield return 0.15f;

        var material = new Material("World", Color32.White);
        var glowMaterial = new Material("World Glow", Color32.White) { Emission = 1f, Unlit = true };
        var chunks = new SceneObject("Chunks");
        chunks.Transform.SetParent(world.Transform);
        var asphalt = GameLayers.Index(GameLayers.Asphalt);
        const int n = WorldPlan.ChunksPerSide;
        for (var cz = 0; cz < n; cz++)
        {
            // Row 0 must be asked for first: only that call looks for meshes lost from the GPU and
            // discards the set. It also builds all chunks when none are kept, so the first step
            // can take far longer than the rest.
            var row = WorldMeshes.Row(plan, cz);
            for (var cx = 0; cx < n; cx++)
            {
                var chunk = row[cx];
                // Left at the world's origin, because chunk vertices are in world space already; a
                // position here would shift them twice.
                var o = new SceneObject($"Chunk {cx} {cz}");
                o.Transform.SetParent(chunks.Transform);
                // Each cell of ground and of scenery draws in full near the camera, coarser
                // further out and coarsest in the distance (the quality level moves the switches).
                const float d = WorldMeshes.DetailDistance, e = WorldMeshes.DistantDistance, end = float.PositiveInfinity;
                // A cell's far version ends where the chunk's distant one starts, both judged by the chunk's box.
                foreach (var cell in chunk.GroundCells)
                {
                    Renderers(o, "Ground", cell.Near, material, castShadows: false, cell.Box, 0f, d);
                    Renderers(o, "Ground Far", cell.Far, material, castShadows: false, cell.Box, d, e, chunk.Box);
                }
                // A cell's box is never nearer than its chunk's. With the cell 460 m away and the
                // chunk 430 m, at the middle detail bias, the distant version has not begun;
                // ending the far one by the cell's own box would leave a hole.
                Renderers(o, "Ground Distant", chunk.GroundDistant, material, castShadows: false, chunk.Box, e, end);
                foreach (var cell in chunk.Cells)
                {
                    Renderers(o, "Props", cell.Near, material, castShadows: true, cell.Box, 0f, d);
                    Renderers(o, "Props Far", cell.Far, material, castShadows: true, cell.Box, d, e, chunk.Box);
                }
                Renderers(o, "Props Distant", chunk.PropsDistant, material, castShadows: true, chunk.Box, e, end);
                // Glowing parts have a single version, so they keep the default range, from zero
                // to infinity.
                Renderers(o, "Glow", chunk.Glow, glowMaterial, castShadows: false);
                // Only asphalt and bridge segments write collision triangles. A chunk with just
                // dirt or snow tracks has none, and leaves them to the terrain collider.
                if (chunk.RoadTriangles.Length > 0)
                {
                    var road = new SceneObject("Road Collider") { Layer = asphalt };
                    road.Transform.SetParent(o.Transform);
                    road.AddComponent<MeshCollider>(c => c.SetTriangles(chunk.RoadVertices, chunk.RoadTriangles));
                }
            }
            // Runs from just above 0.15 to 0.15 + 0.55 = 0.7 at the last row, below the 0.8 that
            // follows, so progress never steps back.
            yield return 0.15f + 0.55f * (cz + 1) / n;
        }

        Colliders(plan);
        yield return 0.8f;
        Ramps(plan, world, material);
        Water(plan, world);
        Lamps(plan, world);
        Walls(plan, world);
        yield return 0.85f;
    }

    /// <summary>
    /// Makes one object per mesh, since a set may be split by the vertex limit; an empty set adds
    /// nothing.
    /// </summary>
    private static void Renderers(SceneObject parent, string name, Mesh[] meshes, Material material, bool castShadows,
        (Vector3 Min, Vector3 Max)? lodBox = null, float lodFrom = 0f, float lodTo = float.PositiveInfinity, (Vector3 Min, Vector3 Max)? lodToBox = null)
    {
        foreach (var mesh in meshes)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform);
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.Material = material;
                r.CastShadows = castShadows;
                r.LodBounds = lodBox;
                r.LodFrom = lodFrom;
                r.LodTo = lodTo;
                r.LodToBounds = lodToBox;
            });
        }
    }

    // The physics world reads every static collider's world pose each step: at the root of the
    // scene that is a field read, under parents a matrix product per collider.
    private static void Colliders(WorldPlan plan)
    {
        // Boxes that are not Visible get their collider too; the flag only keeps them out of the
        // chunk meshes.
        foreach (var b in plan.Boxes) Box(b);
        foreach (var p in plan.Props)
            if (PropShapes.Collider(p) is { } b) Box(b);
    }

    private static void Box(WorldBox b)
    {
        var o = new SceneObject(b.Surface ? "Surface" : "Solid") { Layer = GameLayers.Index(b.Layer) };
        o.Transform.Position = b.Center;
        o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, b.Yaw);
        o.AddComponent<BoxCollider>(c => c.Size = b.Size);
    }

    private static void Ramps(WorldPlan plan, SceneObject world, Material material)
    {
        foreach (var r in plan.Ramps)
        {
            var o = new SceneObject("Ramp");
            o.Transform.SetParent(world.Transform);
            o.Transform.Position = r.Position;
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, r.Yaw);
            // The position alone is the key, so each ramp of a plan needs its own, or it would be
            // given another's mesh.
            var key = $"ramp {r.Position}";
            if (!plan.Meshes.TryGetValue(key, out var mesh)) plan.Meshes[key] = mesh = WorldMeshes.RampMesh(r);
            o.AddComponent<MeshRenderer>(m =>
            {
                m.Mesh = mesh;
                m.Material = material;
            });
            // The collider is the bare wedge; the painted stripes, 0.03 above the slope, are only
            // drawn.
            var (v, t) = WorldMeshes.Wedge(r);
            o.AddComponent<MeshCollider>(c => c.SetTriangles(v, t));
        }
    }

    private static void Water(WorldPlan plan, SceneObject world)
    {
        // Ice comes before the water check, so a world without water still shows it. This object
        // is only the look and has no collider.
        if (WorldMeshes.Discs(plan) is { } discs)
        {
            var o = new SceneObject("Ice");
            o.Transform.SetParent(world.Transform);
            o.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = discs;
                r.Material = new Material("Ice", Color32.White);
                r.CastShadows = false;
            });
        }
        if (!plan.HasWater) return;
        var surface = new SceneObject("Water Surface") { Layer = GameLayers.Index(GameLayers.Water) };
        surface.Transform.SetParent(world.Transform);
        surface.Transform.Position = new Vector3(0, plan.WaterLevel, 0);
        surface.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = WorldMeshes.Water(plan);
            r.Material = new Material("Water", plan.Style.Water);
            r.CastShadows = false;
        });

        // The volume starts a little under the surface, so wheels may wet their rims on a beach.
        const float depth = 40f;
        const float below = 0.8f;
        var volume = new SceneObject("Water") { Layer = GameLayers.Index(GameLayers.IgnoreRaycast) };
        volume.Transform.SetParent(world.Transform);
        // The box is placed by its centre: with the water at 10, that is 10 - 0.8 - 20 = -10.8, so
        // the volume reaches from 9.2 down to -30.8.
        volume.Transform.Position = new Vector3(0, plan.WaterLevel - below - depth / 2f, 0);
        volume.AddComponent<BoxCollider>(c =>
        {
            // The 800 is 400 on each side, the same overhang as the drawn surface has.
            c.Size = new Vector3(plan.Size + 800f, depth, plan.Size + 800f);
            c.IsTrigger = true;
        });
        volume.AddComponent<WaterScript>();
    }

    private static void Lamps(WorldPlan plan, SceneObject world)
    {
        // A day world gets no lights, even if its plan lists lamp positions.
        if (!plan.Style.Night || plan.LampLights.Count == 0) return;
        var root = new SceneObject("Street Lights");
        root.Transform.SetParent(world.Transform);
        foreach (var p in plan.LampLights)
        {
            var o = new SceneObject("Street Light");
            o.Transform.SetParent(root.Transform);
            o.Transform.Position = p;
            o.AddComponent<Light>(l =>
            {
                l.Type = LightType.Point;
                l.Color = new Color32(255, 210, 150);
                l.Intensity = 1.6f;
                l.Range = 24f;
                l.Shadows = LightShadows.None;
            });
        }
    }

    private static void Walls(WorldPlan plan, SceneObject world)
    {
        var root = new SceneObject("World Edge");
        root.Transform.SetParent(world.Transform);
        var half = plan.Size / 2f;
        const float thick = 4f;
        // Cast is needed because a two-dimensional array is not a generic sequence.
        var top = plan.Heights.Cast<float>().Max() + WallHeight;
        // With the highest ground at 20, top is 60: the centre lies at -20 and the height is 160,
        // so a wall spans -100 to 60, and its foot is at -100 whatever the terrain. For a size of
        // 1000 the inner faces stand at 498, 2 inside the edge, and the walls overlap at the
        // corners, leaving no gap.
        var sides = new (Vector3 Center, Vector3 Size)[]
        {
            (new Vector3(0, top / 2f - 50f, half - 2f + thick / 2f), new Vector3(plan.Size, top + 100f, thick)),
            (new Vector3(0, top / 2f - 50f, -half + 2f - thick / 2f), new Vector3(plan.Size, top + 100f, thick)),
            (new Vector3(half - 2f + thick / 2f, top / 2f - 50f, 0), new Vector3(thick, top + 100f, plan.Size)),
            (new Vector3(-half + 2f - thick / 2f, top / 2f - 50f, 0), new Vector3(thick, top + 100f, plan.Size)),
        };
        foreach (var (c, s) in sides)
        {
            var o = new SceneObject("Edge");
            o.Transform.SetParent(root.Transform);
            o.Transform.Position = c;
            o.AddComponent<BoxCollider>(b => b.Size = s);
        }
    }

    private static void Overview(WorldPlan plan, Vector3 focus)
    {
        var o = new SceneObject("Overview Camera") { Tag = Tags.MainCamera };
        o.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 55f;
            // Holds only until WorldAtmosphere's first LateUpdate, which gives every registered
            // camera the distance scaled by quality.
            c.FarClip = plan.Style.ViewDistance;
            c.BackgroundColor = plan.Style.Sky;
        });
        o.AddComponent<OverviewCamera>(c => c.focus = focus);
    }
}
