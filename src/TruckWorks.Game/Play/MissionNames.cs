namespace TruckWorks.Game.Play;

/// <summary>
/// What the player reads for a mission type: the badge on a level's card and the caption of the
/// HUD's progress box say the same.
/// </summary>
public static class MissionNames
{
    /// <summary>The name shown for a mission type key; empty for a type without one.</summary>
    public static string Of(string? gameType) => gameType switch
    {
        "racing" => "RACE",
        "offroad" => "OFF-ROAD",
        "checkpoints" => "CHECKPOINTS",
        "contract" => "CONTRACT",
        "free" => "FREE DRIVE",
        "online" => "ARENA",
        _ => "",
    };
}
