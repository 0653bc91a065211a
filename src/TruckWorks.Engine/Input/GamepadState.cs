namespace TruckWorks.Engine.Input;

/// <summary>One gamepad as a source reports it for a frame.</summary>
public sealed class GamepadState
{
    public bool Connected { get; set; }
    public HashSet<GamepadButton> Held { get; } = new();
    public float[] Axes { get; } = new float[6];

    /// <summary>Past this, a stick or trigger counts as pressed when choosing the gamepad that drives.</summary>
    public const float ActiveAxis = 0.5f;

    /// <summary>A button is down or a stick or trigger is pushed well past rest.</summary>
    public bool IsActive => Connected && (Held.Count > 0 || Axes.Any(a => MathF.Abs(a) > ActiveAxis));

    public void Clear()
    {
        Connected = false;
        Held.Clear();
        Array.Clear(Axes);
    }
}
