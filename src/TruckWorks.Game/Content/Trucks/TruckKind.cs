namespace TruckWorks.Game.Content.Trucks;

/// <summary>The body a truck template is built with.</summary>
public enum TruckKind
{
    /// <summary>Heavy pickup with a load bed.</summary>
    Pickup,

    /// <summary>Farm tractor: small steered front wheels, big driven rear wheels.</summary>
    FarmTractor,

    /// <summary>Cab-over truck with a stake bed.</summary>
    CabOverStake,

    /// <summary>Long-nose conventional truck with a stake bed.</summary>
    ConventionalStake,

    /// <summary>Six-wheel-drive military cargo truck.</summary>
    Military,

    /// <summary>Cab-over tractor unit for a semi-trailer.</summary>
    SemiTractor,

    /// <summary>Conventional dump truck.</summary>
    DumpTruck,

    /// <summary>Concrete mixer on a four-axle chassis.</summary>
    Mixer,

    /// <summary>Wheel loader with its bucket up front.</summary>
    WheelLoader,

    /// <summary>Medium cab-over truck with a drop-side flatbed.</summary>
    Flatbed,

    /// <summary>Articulated hauler: a cab on the front axle, a tipping body over two rear axles.</summary>
    ArticulatedDumper,

    /// <summary>All-terrain crane on five axles.</summary>
    Crane,

    /// <summary>Rigid mining dump truck with an off-set cab.</summary>
    MiningDumper,
}
