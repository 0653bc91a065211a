using TruckWorks.Engine.Core;

namespace TruckWorks.Game.Services;

/// <summary>Bridge to the platform services. This half holds the analytics entry points.</summary>
public partial class NativeController
{
    public static void trackEvent(string name) => trackEvent(name, "");

    /// <summary>Sends the event by name only; <paramref name="action"/> is not part of the event.</summary>
    public static void trackEvent(string name, string action)
    {
        Log.Info("analytics: " + name);
        Analytics.Sink.Send(name);
    }
}
