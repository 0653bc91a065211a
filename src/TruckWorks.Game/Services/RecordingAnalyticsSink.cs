namespace TruckWorks.Game.Services;

/// <summary>Keeps every event name in order, so tests can read back what the game sent.</summary>
public sealed class RecordingAnalyticsSink : IAnalyticsSink
{
    private readonly List<string> _names = new();

    public IReadOnlyList<string> Names => _names;

    public void Send(string name) => _names.Add(name);

    public void Clear() => _names.Clear();
}
