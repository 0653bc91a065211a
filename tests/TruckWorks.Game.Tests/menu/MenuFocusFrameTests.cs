/*
 * Measures on screen how far each focus frame of the menu reaches beyond the face it surrounds.
 * The test projects the mesh boxes of face and frame through the main camera with onScreen, then
 * compares the two rectangles side by side.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Rendering;
using TruckWorks.Game.Menu;

namespace TruckWorks.Game.Tests.menu;

/// <summary>The focus frame shows as a border on every side of what it frames.</summary>
public class MenuFocusFrameTests : MenuTestScene
{
    /// <summary>Screen rectangle (min x, min y, max x, max y) of a renderer's mesh box.</summary>
    private static Vector4 onScreen(SceneObject o)
    {
        var (min, max) = o.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
        var r = new Vector4(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            // The three bits of i pick the corner: 5 is binary 101, so max x, min y, max z. All
            // eight are needed because rotation and perspective can make any of them the
            // outermost.
            var corner = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            var p = Camera.Main!.WorldToScreenPoint(o.Transform.TransformPoint(corner));
            r = new Vector4(MathF.Min(r.X, p.X), MathF.Min(r.Y, p.Y), MathF.Max(r.Z, p.X), MathF.Max(r.W, p.Y));
        }
        return r;
    }

    [Fact]
    public void every_focus_frame_of_the_menu_leaves_a_border_of_several_pixels_on_each_side_of_its_face()
    {
        Screen.SetSize(1280, 720);
        openMenu();
        var checkedFrames = 0;
        foreach (var f in SceneObject.FindObjectsOfType<MenuFocusable>(true))
        {
            if (f.highlight == null) continue;
            // The face is the object with the collider, either the focusable itself or a child,
            // hidden ones included.
            var face = f.SceneObject.GetComponent<BoxCollider>() != null ? f.SceneObject
                : f.SceneObject.GetComponentInChildren<BoxCollider>(true)?.SceneObject;
            if (face?.GetComponent<MeshRenderer>() == null) continue;
            var inner = onScreen(face);
            var outer = onScreen(f.highlight);
            // Each difference is positive where the frame sticks out, so the smallest is the
            // weakest side.
            var border = new[] { inner.X - outer.X, inner.Y - outer.Y, outer.Z - inner.Z, outer.W - inner.W }.Min();
            Assert.True(border >= 2.5f, $"{f.SceneObject.Name}: the frame shows only {border:0.0} px on one side");
            checkedFrames++;
        }
        // Entries without a frame or a face mesh are skipped; this count keeps the test from
        // passing on an almost empty loop.
        Assert.True(checkedFrames > 20, "only " + checkedFrames + " frames found");
    }
}
