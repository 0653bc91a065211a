using System.Globalization;
using TruckWorks.Engine.Core;
using TruckWorks.Game.Online;
using TruckWorks.Game.Play;

namespace TruckWorks.Game.Hud;

/// <summary>
/// The arena's kill count from the start of the run: until the first kill writes the count,
/// the progress text reads the player's score (0) the same way.
/// </summary>
public class KillCountScript : Behaviour
{
    protected override void Update()
    {
        var game = GameManager.instance;
        if (game.checkPointInfo.Length != 0) return;
        var score = OnlineController.instance?.playerScore ?? 0;
        game.checkPointInfo = score.ToString(CultureInfo.InvariantCulture) + " kills";
    }
}
