using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game.Menu;

/// <summary>A 3D label whose colour darkens and brightens around its start colour, on the physics step.</summary>
public class ColorChangeScript : Behaviour
{
    public Color32 startColor;
    public TextMesh? textMesh;
    public float range = 0.5f;
    public float changeValue = 0.016f;
    public bool toDown = true;

    // The pulse runs on float channels: 8-bit steps of 0.016 would drift.
    private float r, g, b;

    protected override void Start()
    {
        textMesh = GetComponent<TextMesh>();
        if (textMesh == null) return;
        startColor = textMesh.Color;
        r = startColor.R / 255f;
        g = startColor.G / 255f;
        b = startColor.B / 255f;
    }

    protected override void FixedUpdate()
    {
        if (textMesh == null) return;
        var c = changeValue;
        var startRed = startColor.R / 255f;
        if (toDown)
        {
            r -= c; g -= c; b -= c;
            if (r < startRed - range || r <= 0f) toDown = false;
        }
        else
        {
            r += c; g += c; b += c;
            if (r > startRed + range || r >= 1f) toDown = true;
        }
        textMesh.Color = Color32.FromFloats(r, g, b, 1f);
    }
}
