using System.Globalization;
using System.Text;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Storage;
using TruckWorks.Game;

namespace TruckWorks.GameChild;

/// <summary>
/// Usage: TruckWorks.GameChild bind FOLDER ACTION SLOT KEY. Opens the preference database of
/// FOLDER, binds KEY (a key name) to the slot of the driving action as the Controls page does,
/// prints the done line and exits.
/// Or: TruckWorks.GameChild pose TRUCK ID FRAMES. Drives level ID of TRUCK with the autopilot
/// for FRAMES frames of 1/50 s and prints where the truck started and the pose of every rigid
/// body, to the last bit.
/// </summary>
internal static class Program
{
    public const string DoneLine = "game-child: bound";

    private static int Main(string[] args)
    {
        if (args.Length == 4 && args[0] == "pose") return pose(args[1], int.Parse(args[2], CultureInfo.InvariantCulture), int.Parse(args[3], CultureInfo.InvariantCulture));
        if (args.Length != 5 || args[0] != "bind")
        {
            Console.Error.WriteLine("usage: TruckWorks.GameChild bind FOLDER ACTION SLOT KEY | pose TRUCK ID FRAMES");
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

    private static int pose(string truck, int id, int frames)
    {
        Log.ToConsole = false;
        Preferences.Store = new MemoryPreferenceStore();
        GameBoot.RegisterContent();
        var level = GameDriver.SelectLevel(truck, id);
        if (level == null)
        {
            Console.Error.WriteLine($"no level {id} of '{truck}'");
            return 2;
        }
        Autopilot.engaged = true;
        Autopilot.EngageOnSceneLoads();
        var host = new HeadlessHost(1.0 / 50);
        SceneManager.LoadScene(level.scene);
        host.Step();
        var text = new StringBuilder();
        var truckBody = SceneObject.FindObjectOfType<GameScript>()?.currentVehicleController?.getRigidbody();
        if (truckBody != null) text.Append(CultureInfo.InvariantCulture, $"start: {truckBody.Position.X:R} {truckBody.Position.Y:R} {truckBody.Position.Z:R}\n");
        host.Step(frames - 1);
        foreach (var body in SceneObject.FindObjectsOfType<Rigidbody>())
        {
            var p = body.Position;
            var q = body.Rotation;
            text.Append(CultureInfo.InvariantCulture, $"{body.SceneObject.Name}: {p.X:R} {p.Y:R} {p.Z:R} {q.X:R} {q.Y:R} {q.Z:R} {q.W:R}\n");
        }
        Console.Out.Write(text.ToString());
        return 0;
    }
}
