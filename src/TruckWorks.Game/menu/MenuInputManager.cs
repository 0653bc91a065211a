using System.Numerics;

namespace TruckWorks.Game;

/// <summary>Touch input of the menu scene. This part holds the scroll offset the scrollers follow.</summary>
public partial class MenuInputManager : UIElement
{
    /// <summary>Drag offset the scrollers follow; nothing writes it yet.</summary>
    public static Vector3 scrollerVector;

    internal static void ResetStatics() => scrollerVector = Vector3.Zero;
}
