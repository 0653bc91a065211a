using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Game.Menu;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>
/// Swipe pad of the menu pages: a long enough horizontal swipe is reported to its handler as a
/// click of <see cref="leftButton"/> (swipe right) or <see cref="rightButton"/> (swipe left).
/// </summary>
public class SlidePadScript : UIElement
{
    public SceneObject? leftButton;
    public SceneObject? rightButton;
    public UIElement? notifyObject;
    public bool lockMode;

    /// <summary>Accumulated horizontal movement in pixels; it decays while the finger rests.</summary>
    public float slideTotalDelta;
    public float minInchesToSlide = 10f;

    private const float UnlockDelay = 0.2f;

    public override void Slide(Vector2 deltaPosition)
    {
        // After a swipe the finger is usually still moving: drop that, open again shortly after.
        if (lockMode)
        {
            Invoke(unlock, UnlockDelay);
            return;
        }
        slideTotalDelta += deltaPosition.X;
    }

    protected override void Update()
    {
        slideTotalDelta += (0f - slideTotalDelta) * Math.Clamp(Time.DeltaTime, 0f, 1f);
        var threshold = minInchesToSlide * (Screen.Width / Screen.Dpi);

        SceneObject? result = null;
        if (slideTotalDelta > threshold) result = leftButton;
        else if (slideTotalDelta < -threshold) result = rightButton;
        else return;

        slideTotalDelta = 0f;
        lockMode = true;
        if (result != null) notifyObject?.notifyClickOnButton(result.Name);
    }

    public void unlock() => lockMode = false;
}
