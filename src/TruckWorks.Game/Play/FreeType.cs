namespace TruckWorks.Game.Play;

/// <summary>Free driving: the rules never end the run.</summary>
public class FreeType : AbstractType
{
    public override void gameStart() { }
}
