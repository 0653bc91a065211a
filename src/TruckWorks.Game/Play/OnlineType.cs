namespace TruckWorks.Game.Play;

/// <summary>The online arena: the rules never end the run; destruction does, through the death action.</summary>
public class OnlineType : AbstractType
{
    public override void gameStart() { }
}
