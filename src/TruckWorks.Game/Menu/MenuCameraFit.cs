/*
 * Sets the camera's vertical field of view each frame from the current window size, so resizing
 * takes effect at once.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Content.Interface;

namespace TruckWorks.Game.Menu;

/// <summary>Widens the menu camera's view on windows narrower than 16:9, so the side buttons stay on screen.</summary>
public class MenuCameraFit : Behaviour
{
    public float designFieldOfView = MenuWidgets.FieldOfView;
    public float designAspect = MenuWidgets.DesignWidth / MenuWidgets.DesignHeight;

    protected override void LateUpdate()
    {
        var camera = GetComponent<Camera>();
        if (camera == null || Screen.Height <= 0) return;
        var aspect = (float)Screen.Width / Screen.Height;
        var fov = designFieldOfView;
        if (aspect < designAspect)
        {
            // Keeps the design's horizontal extent. A 60 degree design at 16:9 in a 4:3 window:
            // tan 30 * 1.333 = 0.770, giving about 75.2 degrees.
            var half = MathF.Atan(MathF.Tan(designFieldOfView * MathF.PI / 360f) * designAspect / aspect);
            fov = half * 360f / MathF.PI;
        }
        camera.FieldOfView = fov;
    }
}
