using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;

namespace TruckWorks.PrefsChild;

/// <summary>
/// Usage: TruckWorks.PrefsChild --lock FOLDER takes the data folder's lock, prints
/// "prefs-child: lock STATE" and, when it holds the folder, blocks until killed (else exits 3).
/// Usage: TruckWorks.PrefsChild FOLDER KEY INT FLOAT TEXT. Stores the int under KEY, the float
/// under KEY + ".f" and the text under KEY + ".s", prints the ready line and blocks until
/// killed. The store is never disposed, so only committed writes can survive.
/// </summary>
internal static class Program
{
    public const string ReadyLine = "prefs-child: written";

    private static int Main(string[] args)
    {
        if (args is ["--lock", var folder])
        {
            using var held = DataFolderLock.Acquire(folder);
            Console.Out.WriteLine("prefs-child: lock " + held.State);
            Console.Out.Flush();
            if (held.State != DataFolderLockState.Held) return 3;
            Thread.Sleep(Timeout.Infinite);
            return 0;
        }
        if (args.Length != 5)
        {
            Console.Error.WriteLine("usage: TruckWorks.PrefsChild FOLDER KEY INT FLOAT TEXT");
            return 2;
        }
        Log.ToConsole = false;
        var store = new SqlitePreferenceStore(args[0]);
        var key = args[1];
        store.SetInt(key, int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
        store.SetFloat(key + ".f", float.Parse(args[3], System.Globalization.CultureInfo.InvariantCulture));
        store.SetString(key + ".s", args[4]);
        Console.Out.WriteLine(ReadyLine);
        Console.Out.Flush();
        GC.KeepAlive(store);
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
