namespace TruckWorks.Engine.Input;

/// <summary>Fills the frame's input state (the window's devices, or a test script).</summary>
public interface IInputSource
{
    void Sample(InputSnapshot into);
}
