using TruckWorks.Engine.Core;

namespace TruckWorks.Engine.Storage;

/// <summary>Storage's share of an engine reset.</summary>
internal sealed class StorageStage : IResetStage
{
    public void Reset() => Preferences.Reset();
}
