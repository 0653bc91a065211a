using System.Collections;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game.Template.Menus;

/// <summary>
/// A see-through shaft of light that fades in while the camera is far and fades out as it comes
/// within <see cref="startDistance"/>, and only works while a camera sees it.
/// </summary>
public class LightShaft : Behaviour
{
    public Transform? target;
    public LightManager? manager;
    public float startDistance = 100f;
    public float fadeSpeed = 30f;
    public float distance;
    public MeshRenderer? mr;
    public bool canCompute;

    protected override void Start() => StartCoroutine(findCamera());

    private IEnumerator findCamera()
    {
        mr = GetComponent<MeshRenderer>();
        yield return new WaitForEndOfFrame();
        target = Camera.Main?.Transform;
    }

    protected override void Update()
    {
        if (mr != null) canCompute = mr.IsVisible;
        if (target == null || !canCompute) return;
        if (Camera.Main is { } main) target = main.Transform;
        distance = Vector3.Distance(Transform.Position, target.Position);
        var material = mr?.Material;
        if (material == null) return;
        var a = material.GetColor(Material.TintColorProperty).A / 255f;
        var step = fadeSpeed * Time.DeltaTime;
        if (distance > startDistance && a < 1f) setAlpha(material, a + step);
        else if (distance <= startDistance && a > 0f) setAlpha(material, a - step);
    }

    private static void setAlpha(Material material, float alpha) =>
        material.SetColor(Material.TintColorProperty, new Color32(255, 255, 255, (byte)Math.Clamp(MathF.Round(alpha * 255f), 0f, 255f)));
}
