using System.Runtime.InteropServices;

namespace TruckWorks.Engine.Core;

/// <summary>
/// Gives memory back after a scene change: the old scene's objects, meshes and colliders are
/// garbage then, and a full collection plus a trim of the C heap (where Raylib and the GL driver
/// keep their buffers) returns it to the system instead of leaving it resident.
/// </summary>
internal static partial class MemoryTrim
{
    private static bool _noTrim;

    /// <summary>
    /// After a swap of scenes: the physics' leftovers of the old scene cleared, then, unless
    /// <paramref name="collect"/> is off (a collection ran just before, while the new scene waited), a full collection and trim.
    /// </summary>
    public static void AfterSceneChange(bool collect = true)
    {
        Physics.PhysicsWorld.ReleaseLeftovers();
        if (collect) Collect();
    }

    /// <summary>A full collection that hands the free memory back, and a trim of the C heap.</summary>
    public static void Collect()
    {
        // Aggressive: besides compacting, the collector decommits the free regions it would
        // otherwise keep for the next allocations (30-50 MB after a large world).
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        TrimNativeHeap();
    }

    /// <summary>Returns the C heap's free pages to the system.</summary>
    public static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux() || _noTrim) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library without it (musl): the collection alone has to do.
            _noTrim = true;
        }
    }

    [LibraryImport("libc")]
    private static partial int malloc_trim(nuint pad);
}
