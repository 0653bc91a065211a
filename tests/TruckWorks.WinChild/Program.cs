using TruckWorks.Engine.Core;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Data;
using TruckWorks.Game.Play;

namespace TruckWorks.WinChild;

/// <summary>
/// Usage: TruckWorks.WinChild FOLDER. Wins every level of every truck in turn on the SQLite
/// store of FOLDER, printing the ready line after the first win, then blocks until killed.
/// The store is never disposed, so only committed writes can survive.
/// </summary>
internal static class Program
{
    public const string ReadyLine = "win-child: first win saved";

    private static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: TruckWorks.WinChild FOLDER");
            return 2;
        }
        Log.ToConsole = false;
        var store = new SqlitePreferenceStore(args[0]);
        Preferences.Store = store;
        var first = true;
        foreach (var truck in Vehicles.instance.getVehicleNames())
        {
            for (var id = 0; id <= 5; id++)
            {
                GameDriver.SelectLevel(truck, id);
                var game = GameManager.instance;
                game.awakeGame();
                game.doWinAction();
                if (!first) continue;
                first = false;
                Console.Out.WriteLine(ReadyLine);
                Console.Out.Flush();
            }
        }
        Console.Out.WriteLine("win-child: all won");
        Console.Out.Flush();
        GC.KeepAlive(store);
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
