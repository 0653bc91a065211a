/*
 * Builds a 32-entry distance table at start, one entry per layer, and hands it to the camera on
 * the same object.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;

namespace TruckWorks.Game.Template.Play;

/// <summary>Sets its camera's far distance and a culling distance per physics layer.</summary>
public class CameraCulling : Behaviour
{
    public float[] LayerIndex = new float[32];
    public float defaultDistance = 1000f;
    public int LayerID1;
    public float LayerDistance1 = 300f;
    public int LayerID2;
    public float LayerDistance2 = 300f;
    public int LayerID3;
    public float LayerDistance3 = 300f;
    public int LayerID4;
    public float LayerDistance4 = 300f;

    protected override void Start()
    {
        var camera = GetComponent<Camera>();
        if (camera == null) return;
        camera.FarClip = defaultDistance;
        LayerIndex = new float[32];
        Array.Fill(LayerIndex, defaultDistance);
        // The layer numbers must lie from 0 to 31. When two are equal the later line wins: with
        // all four left at 0, layer 0 gets LayerDistance4.
        LayerIndex[LayerID1] = LayerDistance1;
        LayerIndex[LayerID2] = LayerDistance2;
        LayerIndex[LayerID3] = LayerDistance3;
        LayerIndex[LayerID4] = LayerDistance4;
        camera.LayerCullDistances = LayerIndex;
    }
}
