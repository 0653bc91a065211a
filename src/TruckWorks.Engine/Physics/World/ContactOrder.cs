using System.Reflection;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.Unmanaged;

namespace TruckWorks.Engine.Physics;

/// <summary>
/// Puts the world's awake contacts in the order of their shape ids before the solver runs. Jitter
/// creates contacts in the order its pair set hands the pairs over, and that set hashes with the
/// process's random seed: two runs of the same level solved the same contacts in a different order
/// and drifted apart by rounding from the first touch. Sorted, the solver sees the same order every run.
/// </summary>
internal static class ContactOrder
{
    private static readonly FieldInfo? _contacts =
        typeof(World).GetField("memContacts", BindingFlags.NonPublic | BindingFlags.Instance);

    private static UInt128[] _keys = new UInt128[64];
    private static JHandle<ContactData>[] _handles = new JHandle<ContactData>[64];

    /// <summary>The world's contact buffer, or null when this Jitter keeps it elsewhere.</summary>
    public static PartitionedBuffer<ContactData>? Buffer(World world) => _contacts?.GetValue(world) as PartitionedBuffer<ContactData>;

    private static UInt128 Key(in ContactData c) => ((UInt128)c.Key.Key1 << 64) | c.Key.Key2;

    /// <summary>Sorts the awake contacts by shape ids (only when they are not in order already).</summary>
    public static void Sort(PartitionedBuffer<ContactData> buffer)
    {
        var active = buffer.Active;
        var n = active.Length;
        var sorted = true;
        for (var i = 1; i < n && sorted; i++) sorted = Key(active[i - 1]) < Key(active[i]);
        if (sorted) return;
        if (_keys.Length < n)
        {
            _keys = new UInt128[n * 2];
            _handles = new JHandle<ContactData>[n * 2];
        }
        for (var i = 0; i < n; i++)
        {
            _keys[i] = Key(active[i]);
            _handles[i] = buffer.GetHandle(ref active[i]);
        }
        _keys.AsSpan(0, n).Sort(_handles.AsSpan(0, n));
        // Out of the awake part and back in, in order: the buffer's own moves keep every handle right.
        for (var i = 0; i < n; i++) buffer.MoveToInactive(_handles[i]);
        for (var i = 0; i < n; i++) buffer.MoveToActive(_handles[i]);
    }
}
