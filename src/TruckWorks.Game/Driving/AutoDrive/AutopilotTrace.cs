using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Physics;

namespace TruckWorks.Game.Driving.AutoDrive;

/// <summary>The autopilot's trace: what it sees, plans and hits, on the error stream of a headless run.</summary>
internal static class AutopilotTrace
{
    /// <summary>
    /// TRUCKWORKS_AUTOPILOT_TRACE=S writes what the autopilot sees to the error stream every S
    /// seconds of game time (and each plan and reset).
    /// </summary>
    public static readonly float Every = float.TryParse(Environment.GetEnvironmentVariable("TRUCKWORKS_AUTOPILOT_TRACE"),
        NumberStyles.Float, CultureInfo.InvariantCulture, out var every) && every > 0f ? every : 0f;

    public static bool On => Every > 0f;

    /// <summary>While tracing, the truck's knocks: what it hit, where and how hard.</summary>
    public sealed class Knocks : Behaviour
    {
        protected override void OnCollisionEnter(Collision collision)
        {
            var at = collision.ContactCount > 0 ? collision.Contacts[0].Point : collision.Transform.Position;
            Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"ap knock t={Time.GameTime:F2} {collision.ThisCollider.SceneObject.Name} hit {collision.SceneObject.Name} at ({at.X:F1},{at.Y:F1},{at.Z:F1}) impulse={collision.Impulse.Length():F0}"));
        }
    }
}
