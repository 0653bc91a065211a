using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Menu;

/// <summary>Base of every touchable menu object; each reaction does nothing unless overridden.</summary>
public abstract class UIElement : Behaviour
{
    /// <summary>The object was tapped.</summary>
    public virtual void Click() { }

    /// <summary>A menu button that names this object as its handler was tapped.</summary>
    public virtual void notifyClickOnButton(string buttonName) { }

    /// <summary>A touch moved over the object by <paramref name="deltaPosition"/> screen pixels this frame.</summary>
    public virtual void Slide(Vector2 deltaPosition) { }
}
