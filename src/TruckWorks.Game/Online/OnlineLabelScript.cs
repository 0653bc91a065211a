using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game.Online;

/// <summary>The health over another truck: a percentage that turns yellow, then red, and slowly spins upright.</summary>
public class OnlineLabelScript : Behaviour
{
    public TextMesh? textMesh;
    public Transform? thisTransform;

    public static readonly Color32 LowColor = new(255, 0, 0);
    public static readonly Color32 WarningColor = new(255, 235, 4);

    /// <summary>The truck's name on the line over the health, when it has one.</summary>
    public TextMesh? nameMesh;

    /// <summary>The largest share of the screen's height the health line may take; nearer the camera the label shrinks.</summary>
    public const float MaxScreenShare = 0.06f;

    private Vector3 baseScale;

    protected override void Awake() => thisTransform = Transform;

    protected override void Update()
    {
        var t = thisTransform ?? Transform;
        var yaw = yawOf(t.Rotation) + 5f * MathF.PI / 180f;
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        t.Rotation = Quaternion.Slerp(t.Rotation, target, Math.Clamp(Time.DeltaTime * 15f, 0f, 1f));
    }

    protected override void LateUpdate() => clampToScreen(Camera.Main);

    /// <summary>
    /// Up close a label would fill the view (and cost a software renderer dearly): it is scaled
    /// down so that its health line never takes more than <see cref="MaxScreenShare"/> of the screen's height.
    /// </summary>
    public void clampToScreen(Camera? camera)
    {
        var t = thisTransform ?? Transform;
        if (baseScale == Vector3.Zero) baseScale = t.LocalScale;
        textMesh ??= GetComponent<TextMesh>();
        if (camera == null || textMesh == null) return;
        var parentScale = t.Parent?.LossyScale.Y ?? 1f;
        var height = textMesh.LineHeight * baseScale.Y * parentScale;
        var distance = Vector3.Distance(camera.Transform.Position, t.Position);
        var view = 2f * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
        var factor = height <= 0f ? 1f : Math.Clamp(MaxScreenShare * view / height, 0.01f, 1f);
        var want = baseScale * factor;
        if (t.LocalScale != want) t.LocalScale = want;
    }

    /// <summary>The height of the health line on screen, as a share of the screen's height.</summary>
    public float screenShare(Camera camera)
    {
        var t = thisTransform ?? Transform;
        textMesh ??= GetComponent<TextMesh>();
        var height = (textMesh?.LineHeight ?? 0f) * t.LossyScale.Y;
        var distance = Vector3.Distance(camera.Transform.Position, t.Position);
        return height / (2f * distance * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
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
            o.Transform.LocalPosition = new Vector3(0, 9f, 0);
        }
        nameMesh.Text = name;
    }
}
