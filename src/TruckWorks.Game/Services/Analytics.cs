namespace TruckWorks.Game.Services;

/// <summary>The installed analytics sink. Events are dropped until the executable installs a real one.</summary>
public static class Analytics
{
    internal static readonly IAnalyticsSink Discard = new DiscardSink();

    private static IAnalyticsSink _sink = Discard;

    public static IAnalyticsSink Sink
    {
        get => _sink;
        set => _sink = value ?? throw new ArgumentNullException(nameof(value));
    }

    internal static void ResetStatics() => _sink = Discard;

    private sealed class DiscardSink : IAnalyticsSink
    {
        public void Send(string name) { }
    }
}
