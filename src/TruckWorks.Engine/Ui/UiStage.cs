using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Ui;

/// <summary>The interface's share of an engine reset.</summary>
internal sealed class UiStage : IResetStage
{
    public void Reset()
    {
        UiEvents.Reset();
        Gui.Reset();
        UiLayout.Invalidate();
    }
}
