using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Menu;

namespace TruckWorks.Game.Content.Interface;

/// <summary>
/// Builders of the menu's touchable 3D interface. Everything lies on a plane in front of the
/// menu camera, laid out in pixels of a 1280 × 720 screen (x right, y down from the top left).
/// </summary>
public static class MenuWidgets
{
    /// <summary>
    /// Distance of the interface plane from the camera: nearer than the floor at the bottom
    /// of the view and the front of the stage, so neither shows through the pages.
    /// </summary>
    public const float PlaneDistance = 4f;
    public const float FieldOfView = 45f;
    public const float DesignWidth = 1280f;
    public const float DesignHeight = 720f;

    /// <summary>Plane units per design pixel.</summary>
    public static readonly float Unit = MathF.Tan(FieldOfView * MathF.PI / 360f) * PlaneDistance / (DesignHeight / 2f);

    public static readonly Color32 Accent = new(255, 180, 0);
    public static readonly Color32 Face = new(40, 46, 58);
    public static readonly Color32 FaceStrong = new(226, 112, 18);
    public static readonly Color32 Ink = new(244, 246, 250);
    public static readonly Color32 Muted = new(170, 178, 192);

    private const int FontSize = 20;

    /// <summary>Local position on the plane of a design pixel.</summary>
    public static Vector3 At(float x, float y, float lift = 0f) =>
        new((x - DesignWidth / 2f) * Unit, (DesignHeight / 2f - y) * Unit, lift);

    /// <summary>An interface plane for one page, placed in front of the camera.</summary>
    public static SceneObject Plane(SceneObject page, Transform camera)
    {
        var plane = new SceneObject("Interface");
        plane.Transform.SetParent(page.Transform, false);
        plane.Transform.Position = camera.Position + camera.Forward * PlaneDistance;
        plane.Transform.Rotation = camera.Rotation;
        return plane;
    }

    public static Material Flat(string name, Color32 color) => new(name, color) { Unlit = true };

    /// <summary>A text label; <paramref name="px"/> is the line height in design pixels.</summary>
    public static TextMesh Label(SceneObject parent, string name, string text, float x, float y, float px, Color32 color,
        TextAnchor anchor = TextAnchor.MiddleCenter, float lift = 0.02f)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = At(x, y, lift);
        return o.AddComponent<TextMesh>(t =>
        {
            t.Text = text;
            t.FontSize = FontSize;
            t.CharacterSize = px * Unit / (0.1f * FontSize);
            t.Color = color;
            t.Anchor = anchor;
            t.Alignment = anchor is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? TextAlignment.Left
                : anchor is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? TextAlignment.Right
                : TextAlignment.Center;
        });
    }

    /// <summary>A flat panel of <paramref name="w"/> × <paramref name="h"/> design pixels centred on (x, y).</summary>
    public static SceneObject Panel(SceneObject parent, string name, float x, float y, float w, float h, Color32 color, float lift = 0f) =>
        Slab(parent, name, x, y, lift, new Vector3(w * Unit, h * Unit, 0.02f), Vector3.One, color);

    /// <summary>
    /// A bar of <paramref name="w"/> × <paramref name="h"/> design pixels centred on (x, y) that a
    /// <c>ProgressBarScript</c> can fill: a unit box stretched by its scale, so scale and position
    /// share one unit and the bar shrinks toward its left end.
    /// </summary>
    public static SceneObject Bar(SceneObject parent, string name, float x, float y, float w, float h, Color32 color, float lift = 0f) =>
        Slab(parent, name, x, y, lift, new Vector3(1f, 1f, 0.02f), new Vector3(w * Unit, h * Unit, 1f), color);

    /// <summary>A flat box of <paramref name="mesh"/> size, stretched by <paramref name="scale"/>, centred on (x, y).</summary>
    private static SceneObject Slab(SceneObject parent, string name, float x, float y, float lift, Vector3 mesh, Vector3 scale, Color32 color)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = At(x, y, lift);
        o.Transform.LocalScale = scale;
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Box(name, mesh, Color32.White);
            r.Material = Flat(name, color);
            r.CastShadows = false;
        });
        return o;
    }

    /// <summary>
    /// A menu button named <paramref name="name"/> that notifies <paramref name="handler"/>, with a
    /// face, a label, a collider and a focus frame.
    /// </summary>
    public static SceneObject Button(SceneObject parent, string name, string label, float x, float y, float w, float h,
        UIElement? handler, Color32? face = null, float px = 26f, bool isDefault = false)
    {
        var o = Panel(parent, name, x, y, w, h, face ?? Face, 0.05f);
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(w * Unit, h * Unit, 0.06f));
        o.AddComponent<MenuButton>(b => b.notifyObject = handler);
        Label(o, "Label", label, DesignWidth / 2f, DesignHeight / 2f, px, Ink, lift: 0.02f);
        Focus(o, w, h, isDefault);
        return o;
    }

    /// <summary>
    /// Makes an object focusable with a frame of <paramref name="w"/> × <paramref name="h"/> pixels around it;
    /// <paramref name="faceLift"/> is how far the framed face stands out of the object. The frame sits just
    /// behind the face: further back, the view's perspective slides it under the face's edges.
    /// </summary>
    public static MenuFocusable Focus(SceneObject o, float w, float h, bool isDefault = false, UIElement? target = null, float faceLift = 0f)
    {
        var frame = new SceneObject("Focus");
        frame.Transform.SetParent(o.Transform, false);
        frame.Transform.LocalPosition = new Vector3(0, 0, faceLift - 0.015f);
        frame.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = MeshBuilder.Box("Focus", new Vector3((w + 14f) * Unit, (h + 14f) * Unit, 0.01f), Color32.White);
            r.Material = new Material("Focus", Accent) { Unlit = true, Emission = 1f };
            r.CastShadows = false;
        });
        frame.SetActive(false);
        return o.AddComponent<MenuFocusable>(f =>
        {
            f.highlight = frame;
            f.isDefault = isDefault;
            f.target = target;
        });
    }

    /// <summary>A five-pointed star in the local XY plane, facing +Z.</summary>
    public static Mesh Star(string name, float outer, Color32 color)
    {
        var b = new MeshBuilder();
        var centre = b.AddVertex(Vector3.Zero, Vector3.UnitZ, color);
        var rim = new int[10];
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.PI / 2f + i * MathF.PI / 5f;
            var r = i % 2 == 0 ? outer : outer * 0.45f;
            rim[i] = b.AddVertex(new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0), Vector3.UnitZ, color);
        }
        for (var i = 0; i < 10; i++) b.AddTriangle(centre, rim[i], rim[(i + 1) % 10]);
        return b.Build(name);
    }

    /// <summary>A padlock facing +Z, <paramref name="size"/> units tall.</summary>
    public static Mesh Padlock(string name, float size, Color32 body, Color32 shackle)
    {
        var b = new MeshBuilder();
        b.AddBox(new Vector3(0, -size * 0.2f, 0), new Vector3(size * 0.8f, size * 0.6f, size * 0.25f), body);
        var r = size * 0.28f;
        var t = size * 0.09f;
        for (var i = 0; i < 9; i++)
        {
            var a = MathF.PI * i / 8f;
            var p = new Vector3(MathF.Cos(a) * r, size * 0.12f + MathF.Sin(a) * r, 0);
            b.AddBox(p, new Vector3(t, t, t), shackle);
        }
        b.AddBox(new Vector3(0, -size * 0.22f, size * 0.13f), new Vector3(size * 0.1f, size * 0.2f, 0.01f), new Color32(30, 30, 30));
        return b.Build(name);
    }

    /// <summary>A flat disc in the local XZ plane, facing +Y.</summary>
    public static Mesh Disc(string name, float radius, float height, int segments, Color32 top, Color32 side)
    {
        var b = new MeshBuilder();
        var centre = b.AddVertex(new Vector3(0, height, 0), Vector3.UnitY, top);
        var rim = new int[segments];
        for (var i = 0; i < segments; i++)
        {
            var a = 2f * MathF.PI * i / segments;
            rim[i] = b.AddVertex(new Vector3(MathF.Cos(a) * radius, height, MathF.Sin(a) * radius), Vector3.UnitY, top);
        }
        for (var i = 0; i < segments; i++) b.AddTriangle(centre, rim[(i + 1) % segments], rim[i]);
        for (var i = 0; i < segments; i++)
        {
            float a0 = 2f * MathF.PI * i / segments, a1 = 2f * MathF.PI * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            b.AddQuad(p0 + new Vector3(0, height, 0), p1 + new Vector3(0, height, 0), p1, p0, side);
        }
        return b.Build(name);
    }

    /// <summary>A ring of <paramref name="marks"/> blocks in the local XY plane (the turning brand circle).</summary>
    public static Mesh Ring(string name, float radius, float thickness, int marks, Color32 color, Color32 mark)
    {
        var b = new MeshBuilder();
        const int segments = 64;
        for (var i = 0; i < segments; i++)
        {
            var a = 2f * MathF.PI * (i + 0.5f) / segments;
            var p = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius, 0);
            var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a);
            b.AddBox(p, new Vector3(thickness, 2f * MathF.PI * radius / segments * 1.05f, thickness * 0.5f), color, rot);
        }
        for (var i = 0; i < marks; i++)
        {
            var a = 2f * MathF.PI * i / marks;
            var p = new Vector3(MathF.Cos(a) * (radius + thickness), MathF.Sin(a) * (radius + thickness), 0);
            b.AddBox(p, new Vector3(thickness * 1.6f, thickness * 0.7f, thickness * 0.6f), mark, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a));
        }
        return b.Build(name);
    }
}
