using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game.Menu;

/// <summary>Background of a level icon: pulses gently and passes taps on to its icon.</summary>
public class MissionBackgroundScript : UIElement
{
    public MeshRenderer? iconMeshRenderer;
    public Transform? iconTransform;
    public Color32 startColor;
    public Vector3 startScale;
    public float range = 0.001f;
    public float changeValue = 0.00001f;
    public int colorChangeParam = 30;
    public bool toDown = true;

    // Colour steps are far below one byte: the colour is kept in floats and written out each frame.
    private Vector3 colour;

    public override void Click() => SceneObject.GetComponentInParent<MissionObjectScript>()?.startMission();

    protected override void Start() => StartForAnimation();

    protected override void Update() => UpdateForAnimation();

    public void StartForAnimation()
    {
        iconMeshRenderer = GetComponent<MeshRenderer>();
        iconTransform = Transform;
        startScale = Transform.LocalScale;
        if (iconMeshRenderer?.Material is { } material)
        {
            // Each icon pulses on its own.
            iconMeshRenderer.Material = material = material.Clone();
            startColor = material.Color;
        }
        colour = new Vector3(startColor.R, startColor.G, startColor.B) / 255f;
        // Scales the step by a random factor from 0.9 to 1.1, so icons drift out of phase. It
        // overwrites changeValue, so a second call would vary the already varied value.
        changeValue = Random.Shared.NextSingle() * (changeValue * 1.1f - changeValue * 0.9f) + changeValue * 0.9f;
    }

    public void UpdateForAnimation()
    {
        if (iconTransform == null) return;
        var c = changeValue;
        var step = c * colorChangeParam;
        var s = iconTransform.LocalScale;
        if (toDown)
        {
            iconTransform.LocalScale = new Vector3(s.X - c, 1f, s.Z - c);
            colour -= new Vector3(step);
            // With the defaults, the first way down takes about 100 frames (0.001 / 0.00001) and
            // each full swing after it about 200. The test against 0 turns the pulse round before
            // a tiny icon mirrors itself.
            if (iconTransform.LocalScale.X < startScale.X - range || iconTransform.LocalScale.X < 0f) toDown = false;
        }
        else
        {
            iconTransform.LocalScale = new Vector3(s.X + c, 1f, s.Z + c);
            colour += new Vector3(step);
            if (iconTransform.LocalScale.X > startScale.X + range) toDown = true;
        }
        if (iconMeshRenderer?.Material is { } m)
        {
            // Only the written value is clamped; colour itself may run past 0 or 1, so the way up
            // undoes the way down exactly as far.
            var k = Vector3.Clamp(colour, Vector3.Zero, Vector3.One) * 255f;
            m.Color = new Color32((byte)MathF.Round(k.X), (byte)MathF.Round(k.Y), (byte)MathF.Round(k.Z), 255);
        }
    }
}
