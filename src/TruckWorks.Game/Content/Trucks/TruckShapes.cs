/*
 * Assembles a simple truck from fixed boxes and six wheels in one builder, then wraps the result
 * in a scene object with a single renderer. Only the name and the paint colour vary; the sizes are
 * constants in metres with the ground at y = 0, so moving one piece means checking its neighbours
 * by hand.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;

namespace TruckWorks.Game.Content.Trucks;

/// <summary>Placeholder truck geometry: cab, bed, chassis and wheels merged into one mesh.</summary>
public static class TruckShapes
{
    public static SceneObject Build(string name, Color32 paint)
    {
        var b = new MeshBuilder();
        var dark = new Color32(40, 40, 44);
        var glass = new Color32(70, 110, 140);
        // Forward is -Z: the cab sits at the front.
        b.AddBox(new Vector3(0, 0.75f, 0.2f), new Vector3(2.2f, 0.35f, 6.2f), dark);          // chassis
        b.AddBox(new Vector3(0, 1.75f, -1.9f), new Vector3(2.3f, 1.7f, 1.9f), paint);         // cab
        // The cab's front face is at z = -1.9 - 0.95 = -2.85, and the pane reaches -2.88, so it
        // stands 3 cm proud and stays visible.
        b.AddBox(new Vector3(0, 2.05f, -2.86f), new Vector3(2.0f, 0.7f, 0.04f), glass);       // windscreen
        b.AddBox(new Vector3(0, 1.3f, 1.45f), new Vector3(2.3f, 0.8f, 3.3f), paint);          // bed
        b.AddBox(new Vector3(0, 1.0f, -2.95f), new Vector3(2.2f, 0.45f, 0.15f), dark);        // bumper
        // Wheel centres are as high as their radius, 0.55, so the tyres just touch y = 0. Three z
        // values times two sides give six wheels.
        foreach (var z in new[] { -1.9f, 1.0f, 2.3f })
        foreach (var x in new[] { -1.05f, 1.05f })
            b.AddCylinderX(new Vector3(x, 0.55f, z), 0.55f, 0.42f, 18, new Color32(28, 28, 30), new Color32(150, 150, 155));
        var o = new SceneObject(name);
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = b.Build(name);
            // Paint, glass and rubber colours are in the vertices, so one white material serves
            // the whole mesh.
            r.Material = new Material(name, Color32.White);
        });
        return o;
    }
}
