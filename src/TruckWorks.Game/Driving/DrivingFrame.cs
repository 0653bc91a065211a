using System.Numerics;

namespace TruckWorks.Game.Driving;

/// <summary>
/// The truck's own frame for driving maths: x to the right, y up, z forward. The engine's
/// objects look along −Z, so this is the one place where the sign of z is turned round.
/// </summary>
public static class DrivingFrame
{
    /// <summary>A world velocity seen from a body turned by <paramref name="rotation"/>, with z = forward speed.</summary>
    public static Vector3 localVelocity(Quaternion rotation, Vector3 worldVelocity)
    {
        var engineLocal = Vector3.Transform(worldVelocity, Quaternion.Inverse(rotation));
        return new Vector3(engineLocal.X, engineLocal.Y, -engineLocal.Z);
    }
}
