/*
 * Holds the data of one mission: its identity, its scene, and the times, counts and load settings
 * it is played by. The constructors set the basic fields and the rest are filled in afterwards, as
 * Levels does for each row of its catalogue. The loading hint is worked out from gameType on each
 * read, so changing the type changes the hint.
 */
namespace TruckWorks.Game.Data;

/// <summary>One playable mission. Shared by reference; callers may write into it.</summary>
public class Level
{
    public int id;
    public string name;
    public string? description;
    public string? hintMessage2;
    public string? place;
    public string? country;
    public bool hasTrailer;
    public int itemIndex;
    public int neededStarsCount;
    public string gameType = "";
    public string scene;
    public float goodFinishTime;
    public float gameTimeLimit;
    public float checkPointTimeToAdd;
    public int neededCheckpointsCount;
    public float minItemPercent;

    public Level(int id, string name, string gameType, string scene)
    {
        // The other constructor chains to this one, so both start at 30; a caller that wants
        // another share sets it afterwards.
        minItemPercent = 30f;
        this.id = id;
        this.name = name;
        this.gameType = gameType;
        this.scene = scene;
    }

    public Level(int id, string name, string gameType, string scene, string place, string country)
        : this(id, name, gameType, scene)
    {
        this.place = place;
        this.country = country;
    }

    /// <summary>Loading-screen hint for the mission type; unknown types get no hint.</summary>
    public string hintMessage1 => gameType switch
    {
        "offroad" => "Finish sooner to get points",
        "racing" => "Be fast to get more points",
        "contract" => "Be careful to not lose goods",
        "checkpoints" => "Finish on time to get points",
        "free" => "Here you can train your\ntruck driving skills",
        "online" => "Destroy enemy vehicles!",
        _ => "",
    };
}
