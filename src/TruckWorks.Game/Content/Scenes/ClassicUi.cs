/*
 * Builds interface pieces and a showroom in code for the classic screens. The interface builders
 * make a rectangle under a given parent, dress it with an image or text and return the part a
 * caller still needs, such as the button or the card. The showroom builder creates scene objects
 * directly and hands back the spot where a truck belongs. Nothing is kept between calls; the
 * colours are the only shared state and are read-only.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Engine.Ui;
using TruckWorks.Engine.Rendering.Geometry;
using TruckWorks.Game.Template.Play;
using TruckWorks.Game.Content.CoursePlans;
using TruckWorks.Game.Content.Interface;
using static TruckWorks.Game.Content.Interface.HudStyle;

namespace TruckWorks.Game.Content.Scenes;

/// <summary>Builders shared by the classic screens: buttons, labels, popups and the showroom around a truck.</summary>
internal static class ClassicUi
{
    public static readonly Color32 Green = new(52, 168, 92);
    public static readonly Color32 Blue = new(52, 120, 210);
    public static readonly Color32 Red = new(200, 64, 52);
    public static readonly Color32 Grey = new(90, 100, 120);

    /// <summary>
    /// The caption is a child rectangle of the button's own size, so its text centres on the face.
    /// The handler is added to an event, so a caller can subscribe further ones to the returned
    /// button.
    /// </summary>
    public static Button Button(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        Color32 color, Action onClick, float fontSize = 26)
    {
        var o = Rect(name, parent, anchor, position, size);
        UiBuilder.Image(o, color, Rounded);
        Label("Caption", o, Center, Vector2.Zero, size, caption, fontSize, HudStyle.Text);
        var button = o.AddComponent<Button>();
        button.Clicked += onClick;
        return button;
    }

    public static HoldButton Hold(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string caption,
        Color32 color, Action pressed, Action released)
    {
        var o = Rect(name, parent, anchor, position, size);
        UiBuilder.Image(o, color, Rounded);
        Label("Caption", o, Center, Vector2.Zero, size, caption, 30, HudStyle.Text);
        return o.AddComponent<HoldButton>(h =>
        {
            // Plain assignment: each of the two slots holds one handler, and a later assignment
            // replaces it.
            h.pressed = pressed;
            h.released = released;
        });
    }

    /// <summary>A text on a dark plate.</summary>
    public static UiText Plate(string name, SceneObject parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize = 28)
    {
        // The class name is required here, since a bare Plate would mean this method.
        var o = Box(name, parent, anchor, position, size, HudStyle.Plate, Rounded);
        return UiBuilder.Text(o, text, fontSize, HudStyle.Text);
    }

    /// <summary>A centred card over a dimmed screen; returns the card's content rectangle.</summary>
    public static (SceneObject Panel, SceneObject Card) Popup(string name, SceneObject parent, Vector2 size)
    {
        var panel = UiBuilder.Panel(name, parent);
        // The dimmed panel takes pointer hits itself, so a click beside the card does not reach
        // the controls behind it.
        UiBuilder.Image(panel, Dim).RaycastTarget = true;
        var card = AccentCard("Card", panel, size);
        return (panel, card);
    }

    public static void Title(SceneObject parent, string text, float y = 70f) =>
        Label("Title", parent, TopCenter, new Vector2(0, y), new Vector2(900, 70), text, 48, Accent);

    /// <summary>Camera, sun and floor of a showroom; the truck stands at the origin facing the camera's left.</summary>
    public static SceneObject Showroom(Color32 sky)
    {
        var camera = new SceneObject(GameDriver.CameraName) { Tag = Tags.MainCamera };
        camera.Transform.Position = new Vector3(9.5f, 3.6f, 9f);
        camera.Transform.LookAt(new Vector3(0, 1.2f, 0.5f));
        camera.AddComponent<Camera>(c =>
        {
            c.FieldOfView = 48f;
            c.BackgroundColor = sky;
        });
        var sun = new SceneObject("Sun");
        sun.Transform.Rotation = Transform.LookRotation(new Vector3(-0.5f, -1f, -0.35f), Vector3.UnitY);
        sun.AddComponent<Light>(l => l.Intensity = 1.05f);

        var floor = new SceneObject("Floor") { Layer = GameLayers.Index(GameLayers.Asphalt) };
        // The collider is 1 high and centred at -0.5, which puts its top at exactly 0. The mesh
        // below shares this offset, so its heights are 0.5 above their world values.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<Engine.Physics.BoxCollider>(c => c.Size = new Vector3(60f, 1f, 60f));
        var disc = new MeshBuilder();
        disc.AddBox(new Vector3(0, 0.45f, 0), new Vector3(60f, 0.1f, 60f), new Color32(70, 76, 86));
        // A 13-wide yellow box under a 12-wide dark one leaves a 0.5 border on each side. Their
        // tops lie at world heights 0.04 and 0.07, and the steps keep the faces from flickering
        // through one another.
        disc.AddBox(new Vector3(0, 0.52f, 0), new Vector3(13f, 0.04f, 13f), new Color32(230, 170, 30));
        disc.AddBox(new Vector3(0, 0.55f, 0), new Vector3(12f, 0.04f, 12f), new Color32(54, 58, 66));
        floor.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = disc.Build("Showroom Floor");
            r.Material = new Material("Showroom", Color32.White);
            r.CastShadows = false;
        });

        var spot = new SceneObject("Truck Spot");
        // Only a place and a heading are set; the object carries no model.
        spot.Transform.Position = new Vector3(0, 0.3f, 0);
        spot.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, CoursePlanner.Yaw(new Vector3(1f, 0f, 0.15f)));
        return spot;
    }
}
