using TruckWorks.Engine.Core;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Storage;
using TruckWorks.Game;

namespace TruckWorks.GameChild;

/// <summary>
/// Usage: TruckWorks.GameChild bind FOLDER ACTION SLOT KEY. Opens the preference database of
/// FOLDER, binds KEY (a key name) to the slot of the driving action as the Controls page does,
/// prints the done line and exits.
/// </summary>
internal static class Program
{
    public const string DoneLine = "game-child: bound";

    private static int Main(string[] args)
    {
        if (args.Length != 5 || args[0] != "bind")
        {
            Console.Error.WriteLine("usage: TruckWorks.GameChild bind FOLDER ACTION SLOT KEY");
            return 2;
        }
        Log.ToConsole = false;
        using var store = new SqlitePreferenceStore(args[1]);
        Preferences.Store = store;
        var swap = ControlBindings.bindKey(Enum.Parse<DriveAction>(args[2]), Enum.Parse<BindingSlot>(args[3]), Enum.Parse<Key>(args[4]));
        if (swap is { } s) Console.Out.WriteLine($"game-child: {s.Action} {s.Slot} now {ControlBindings.slotName(s.Action, s.Slot)}");
        Console.Out.WriteLine(DoneLine);
        return 0;
    }
}
