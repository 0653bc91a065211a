namespace TruckWorks.Game.Content.Trucks;

/// <summary>The trailer a truck template brings along, if any.</summary>
public enum TrailerKind
{
    None,

    /// <summary>Two-axle tipping farm trailer on a drawbar.</summary>
    Farm,

    /// <summary>Flatbed semi-trailer with stakes, on a kingpin over the tractor's fifth wheel.</summary>
    Semi,
}
