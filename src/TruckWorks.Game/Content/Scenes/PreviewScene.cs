/*
 * Assembles the whole view in code through one call to Build, which creates each object and sets
 * its components in place. The camera aims at a point 1.1 above the origin, and the truck turns
 * while camera, sun and ground stay still. CheckerGround supplies the ground mesh, and
 * PreviewStatus and the banner draw on top of the 3D view.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Content.Sound;
using TruckWorks.Game.Content.Trucks;

namespace TruckWorks.Game.Content.Scenes;

/// <summary>A plain outdoor view ("preview"): ground, sky and a lit truck on a turntable.</summary>
public static class PreviewScene
{
    public const string Name = "preview";

    public static void Build(Scene scene)
    {
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.Transform.Position = new Vector3(7.5f, 3.2f, 8.5f);
        camera.Transform.LookAt(new Vector3(0, 1.1f, 0));
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 50f;
            c.BackgroundColor = new Color32(122, 178, 232);
        });

        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.5f, -1f, -0.35f), Vector3.UnitY);
        sun.AddComponent<Light>(l => l.Intensity = 1.05f);

        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CheckerGround(120f, 24);
            r.Material = new Material("Ground", Color32.White);
            r.CastShadows = false;
        });

        var truck = TruckShapes.Build("Preview Truck", new Color32(196, 40, 36));
        // At 18 degrees a second a full turn takes 20 seconds.
        truck.AddComponent<Turntable>(t => t.DegreesPerSecond = 18f);
        foreach (var x in new[] { -0.8f, 0.8f })
        {
            var headlight = new SceneObject("Headlight");
            // Parented before the local values are set, so position and tilt are relative to the
            // truck and the lamps turn with it.
            headlight.Transform.SetParent(truck.Transform, false);
            headlight.Transform.LocalPosition = new Vector3(x, 1.1f, -3.05f);
            // The angle is in radians: -0.25 about X tips the -Z direction some 14 degrees
            // downward.
            headlight.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -0.25f);
            headlight.AddComponent<Light>(l => { l.Type = LightType.Spot; l.Range = 14f; l.SpotAngle = 60f; l.Intensity = 1.2f; });
        }

        new SceneObject("Status").AddComponent<PreviewStatus>();
        AudioObjects.CreateMusic();
        AudioObjects.CreateSoundEffects();

        var canvas = UiBuilder.Canvas("Canvas");
        var banner = UiBuilder.Rect("Banner", canvas, new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(520, 80));
        UiBuilder.Image(banner, new Color32(20, 24, 32, 190), new Sprite("panel", SpriteShape.RoundedRectangle));
        var title = UiBuilder.Rect("Title", banner, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 70));
        UiBuilder.Text(title, "Truck<color=#FFB400>Works</color>", 44, Color32.White);
    }

    /// <summary>
    /// Builds a flat square centred on the origin at height 0. With size 120 and 24 cells, step is
    /// 5 and half is 60, so corners run from -60 to 60.
    /// </summary>
    private static Mesh CheckerGround(float size, int cells)
    {
        var b = new MeshBuilder();
        var step = size / cells;
        var half = size / 2f;
        for (var x = 0; x < cells; x++)
        for (var z = 0; z < cells; z++)
        {
            // Neighbouring cells differ by one in x + z, so the shades alternate: (0, 0) is
            // lighter, (0, 1) darker.
            var c = (x + z) % 2 == 0 ? new Color32(104, 150, 78) : new Color32(92, 136, 70);
            float x0 = -half + x * step, z0 = -half + z * step;
            // This corner order runs counter-clockwise seen from above, giving an upward normal by
            // the right-hand rule; reversing it would flip the face.
            b.AddQuad(new Vector3(x0, 0, z0 + step), new Vector3(x0 + step, 0, z0 + step),
                new Vector3(x0 + step, 0, z0), new Vector3(x0, 0, z0), c);
        }
        return b.Build("Ground");
    }
}
