namespace TruckWorks.Game.Services;

/// <summary>The installed analytics sink. Events are dropped until the executable installs a real one.</summary>
public static class Analytics
{
    internal static readonly IAnalyticsSink Discard = new DiscardSink();

    /// <summary>The game session's sink.</summary>
    public static IAnalyticsSink Sink
    {
        get => GameSession.Current.AnalyticsSink;
        set => GameSession.Current.AnalyticsSink = value ?? throw new ArgumentNullException(nameof(value));
    }

    private sealed class DiscardSink : IAnalyticsSink
    {
        public void Send(string name) { }
    }
}
