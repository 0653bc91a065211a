namespace TruckWorks.Game.Services;

/// <summary>Placeholder model of the achievements service; carries nothing.</summary>
public class PlayServiceModel
{
}
