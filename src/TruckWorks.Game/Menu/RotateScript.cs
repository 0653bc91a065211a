using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Menu;

/// <summary>A steadily turning object (the brand circle) whose speed eases back after each boost.</summary>
public class RotateScript : Behaviour
{
    /// <summary>Degrees added to the target per frame now.</summary>
    public float currentRotationStep = 5f;
    public Vector3 newRotationVector;

    /// <summary>The step that the current step eases back to.</summary>
    public float rotationStep = 5f;
    public float rotationTime = 0.06f;
    public bool x;
    public bool y;
    public bool z;

    private const float SnapGap = 0.1f;
    private const float EaseBackDivisor = 50f;

    protected override void Update()
    {
        var angles = Transform.EulerAngles;
        if (x) angles.X += currentRotationStep;
        if (y) angles.Y += currentRotationStep;
        if (z) angles.Z += currentRotationStep;
        newRotationVector = angles;
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Transform.FromEuler(angles), Math.Clamp(rotationTime, 0f, 1f));

        if (rotationStep == currentRotationStep) return;
        if (MathF.Abs(rotationStep - currentRotationStep) < SnapGap) currentRotationStep = rotationStep;
        currentRotationStep += (rotationStep - currentRotationStep) * Math.Clamp(rotationTime / EaseBackDivisor, 0f, 1f);
    }
}
