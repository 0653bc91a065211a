namespace TruckWorks.Game.Template.Play;

/// <summary>What an award pickup gives.</summary>
public enum AwardItem
{
    CoinAward = 0,
    FualAward = 1,
}
