using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Content.Trucks;

/// <summary>
/// One row of the truck table: what a truck template is built from. Lengths are metres in the
/// truck's own frame, with the ground at y = 0 and the front towards −Z; masses are kilograms.
/// </summary>
public sealed record TruckSpec
{
    /// <summary>Catalogue name; the template is the resource "Trucks/" + name.</summary>
    public required string Name { get; init; }

    public required TruckKind Kind { get; init; }

    public required Color32 Paint { get; init; }

    /// <summary>Second colour: cab roof, stripes, bed or drum.</summary>
    public required Color32 Trim { get; init; }

    public required float Mass { get; init; }

    /// <summary>Axle positions along z, front axle first.</summary>
    public required float[] Axles { get; init; }

    /// <summary>How many of the front axles steer (and brake); the rest are driven.</summary>
    public int SteeredAxles { get; init; } = 1;

    /// <summary>Twin tyres on the driven axles (drawn wider).</summary>
    public bool DualRear { get; init; }

    /// <summary>A free-rolling extra rear axle at this z, outside the driven set.</summary>
    public float? TagAxle { get; init; }

    /// <summary>Share of the rear weight the extra axle carries; the driven axles keep the rest for grip.</summary>
    public float TagAxleShare { get; init; } = 0.25f;

    public required float FrontWheelRadius { get; init; }

    public required float RearWheelRadius { get; init; }

    /// <summary>Distance between the left and right wheel centres.</summary>
    public required float Track { get; init; }

    public float SuspensionTravel { get; init; } = 0.3f;

    /// <summary>Share of the weight on the steered axles.</summary>
    public float FrontShare { get; init; } = 0.45f;

    /// <summary>Height of the centre of mass above the ground.</summary>
    public required float ComHeight { get; init; }

    /// <summary>Top speed in miles per hour; the gear bands divide it.</summary>
    public required float MaxSpeed { get; init; }

    public required int Gears { get; init; }

    public float GearShiftDelay { get; init; } = 0.3f;

    /// <summary>Engine power per kilogram of driven mass, watts: the pull at speed.</summary>
    public required float PowerPerKg { get; init; }

    /// <summary>Pull of the lowest gear as a share of the weight.</summary>
    public required float Pull { get; init; }

    /// <summary>
    /// Pull in reverse as a share of the weight (reverse has no gears): enough to back up the
    /// slopes a truck can roll down into a tree or a post.
    /// </summary>
    public float ReversePull { get; init; } = 0.24f;

    /// <summary>Share of the front tyres' grip the full brake uses (above 1 they lock).</summary>
    public float BrakeGrip { get; init; } = 0.85f;

    public float MaxSteer { get; init; } = 30f;

    public float MinSteer { get; init; } = 7f;

    /// <summary>
    /// Sideways acceleration in g a full press asks for at speed, where the rule of the tuning (a
    /// share of the rollover limit, at most a set grip) asks more than the truck answers quickly.
    /// </summary>
    public float? SteerGrip { get; init; }

    /// <summary>Strength of the steering's yaw trim (see <see cref="TruckController.yawHold"/>): how hard it holds the turn asked for.</summary>
    public float YawHold { get; init; } = 1f;

    /// <summary>The yaw trim's strength while the truck pulls its trailer, where that differs.</summary>
    public float? YawHoldTowing { get; init; }

    public required float CameraDistance { get; init; }

    public required float CameraHeight { get; init; }

    public float CameraDistanceTrailer { get; init; }

    public float CameraHeightTrailer { get; init; }

    public TrailerKind Trailer { get; init; }

    public float SmokeSpeedLimit { get; init; } = 30f;

    /// <summary>Two exhaust stacks behind the cab (the second one smokes through the extra exhaust).</summary>
    public bool TwinStacks { get; init; }

    public int DrivenAxles => Axles.Length - SteeredAxles;
}
