namespace TruckWorks.Game;

/// <summary>Puts the game's statics and single instances back to how a fresh process finds them.</summary>
public static class GameStatics
{
    public static void ResetAll()
    {
        Vehicles.ResetStatics();
        Levels.ResetStatics();
        PlayerModel.ResetStatics();
        Registry.ResetStatics();
        GameSettings.ResetStatics();
        Analytics.ResetStatics();
        MusicScript.ResetStatics();
        SoundEffects.ResetStatics();
    }
}
