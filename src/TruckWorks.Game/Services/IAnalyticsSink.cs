namespace TruckWorks.Game.Services;

/// <summary>Where analytics events end up. Events are fire-and-forget: a sink must not throw.</summary>
public interface IAnalyticsSink
{
    void Send(string name);
}
