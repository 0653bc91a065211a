namespace TruckWorks.Engine.Core;

/// <summary>What a host draws each frame: the 3D view and interface, then the overlay on top.</summary>
public interface IFrameRenderer
{
    /// <summary>Starts the frame's drawing and draws the world and interface.</summary>
    void BeginDraw();

    /// <summary>Draws the immediate-mode overlay collected during OnGUI and presents the frame.</summary>
    void EndDraw();
}
