namespace TruckWorks.Game;

/// <summary>Placeholder model of the achievements service; carries nothing.</summary>
public class PlayServiceModel
{
}
