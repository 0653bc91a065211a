/*
 * Turns an object a little each frame by blending its rotation towards one rotationStep further
 * back about z.
 */
using System.Numerics;
using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Menu;

/// <summary>A menu wheel turning about its z axis at a speed drawn anew every 170 frames.</summary>
public class MenuWheelScript : Behaviour
{
    public Vector3 startRotation;
    public float rotationStep = 10f;
    public float rotationSpeed = 0.65f;
    public float randRotationSpeed;
    public int frameCounter;

    private const int SpeedChangeFrames = 170;
    private const float SpeedSpread = 0.3f;

    protected override void Start() => startRotation = Transform.EulerAngles;

    protected override void Update()
    {
        // The counter starts at 0, so the first frame already draws a speed, from 0.35 to 0.95
        // with the defaults.
        if (frameCounter % SpeedChangeFrames == 0)
            randRotationSpeed = rotationSpeed + (float)(Random.Shared.NextDouble() * 2.0 - 1.0) * SpeedSpread;
        frameCounter++;
        var target = Transform.EulerAngles;
        target.Z -= rotationStep;
        // The speed is the share of the step taken: 0.5 of 10 degrees turns about 5 per frame,
        // whatever the frame time.
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, Transform.FromEuler(target), Math.Clamp(randRotationSpeed, 0f, 1f));
    }
}
