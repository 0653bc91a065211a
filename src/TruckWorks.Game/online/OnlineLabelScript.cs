/*
 * Runs the text floating over a truck that is not the local player's. OnlineViewScript creates it
 * and, from its repeating updateViews, passes in the health and any changed name, while Update
 * turns the label by itself. The name sits on a child object, so it turns and scales with the
 * health.
 */
using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game;

/// <summary>The health over another truck: a percentage that turns yellow, then red, and slowly spins upright.</summary>
public class OnlineLabelScript : Behaviour
{
    public TextMesh? textMesh;
    public Transform? thisTransform;

    public static readonly Color32 LowColor = new(255, 0, 0);
    public static readonly Color32 WarningColor = new(255, 235, 4);

    /// <summary>The truck's name on the line over the health, when it has one.</summary>
    public TextMesh? nameMesh;

    protected override void Awake() => thisTransform = Transform;

    protected override void Update()
    {
        var t = thisTransform ?? Transform;
        // Only the yaw is carried over, so tilt taken from the truck eases out. At 60 frames a
        // second the blend factor is 0.25, about 1.25 degrees of spin a frame.
        var yaw = yawOf(t.Rotation) + 5f * MathF.PI / 180f;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        t.Rotation = Quaternion.Slerp(t.Rotation, target, Math.Clamp(Time.DeltaTime * 15f, 0f, 1f));
    }

    private static float yawOf(Quaternion q)
    {
        var f = Vector3.Transform(-Vector3.UnitZ, q);
        return MathF.Atan2(-f.X, -f.Z);
    }

    public void setHealth(float health)
    {
        textMesh ??= GetComponent<TextMesh>();
        if (textMesh == null) return;
        var h = MathF.Max(health, 0f);
        textMesh.Text = MathF.Round(h, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture) + "%";
        // The unrounded value picks the colour: 24.6 reads "25%" but is already red.
        if (h < 25f) textMesh.Color = LowColor;
        else if (h < 60f) textMesh.Color = WarningColor;
    }

    /// <summary>Shows a name over the health.</summary>
    public void setName(string name)
    {
        if (nameMesh == null)
        {
            var o = new SceneObject("Name");
            nameMesh = o.AddComponent<TextMesh>(t =>
            {
                t.Anchor = TextAnchor.LowerCenter;
                t.Alignment = TextAlignment.Center;
                t.FontSize = 90;
            });
            o.Transform.SetParent(Transform, false);
            // Nine units here are 0.9 of the truck's, since createLabel scales the label by 0.1.
            o.Transform.LocalPosition = new Vector3(0, 9f, 0);
        }
        nameMesh.Text = name;
    }
}
