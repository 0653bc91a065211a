using TruckWorks.Game.Data;

namespace TruckWorks.Game.Online;

/// <summary>The menu's ad-hoc level of the online arena (the command line's --arena starts it too).</summary>
public static class ArenaLevel
{
    public const string SceneName = "arena";

    public static Level create() => new(6, "Online Arena", "online", SceneName)
    {
        hasTrailer = false,
        itemIndex = -1,
        goodFinishTime = 100000f,
        description = "Online Destroy Arena",
    };
}
