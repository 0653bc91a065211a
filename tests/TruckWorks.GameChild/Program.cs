/*
 * Runs one of two command-line jobs in a process of its own and reports through standard output
 * and the exit code: 2 for unusable arguments, 0 on completion. Main tells the jobs apart by the
 * first argument and the argument count. The bind job works on a preference store on disk, while
 * the drive job swaps in one held in memory. In the drive job, the Driver behaviour feeds the
 * truck whatever its input function returns, and drive replaces that function between stretches of
 * simulated time.
 */
using System.Globalization;
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Physics;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Driving.Truck;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Content.Trucks;
using TruckWorks.Game.Data;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Play;

namespace TruckWorks.GameChild;

/// <summary>
/// Usage: TruckWorks.GameChild bind FOLDER ACTION SLOT KEY. Opens the preference database of
/// FOLDER, binds KEY (a key name) to the slot of the driving action as the Controls page does,
/// prints the done line and exits.
/// Or: TruckWorks.GameChild drive TRUCK CARGO. Drives the truck with its trailer and cargo group
/// on flat ground (settle, full throttle, full lock) and prints every body's pose, exactly.
/// </summary>
internal static class Program
{
    public const string DoneLine = "game-child: bound";

    private static int Main(string[] args)
    {
        if (args.Length == 3 && args[0] == "drive") return drive(args[1], int.Parse(args[2], CultureInfo.InvariantCulture));
        if (args.Length != 5 || args[0] != "bind")
        {
            Console.Error.WriteLine("usage: TruckWorks.GameChild bind FOLDER ACTION SLOT KEY | drive TRUCK CARGO");
            return 2;
        }
        Log.ToConsole = false;
        using var store = new SqlitePreferenceStore(args[1]);
        // Has to be set before bindKey runs, so that the binding lands in this folder's store. The
        // store is disposed when Main returns, after the done line is out.
        Preferences.Store = store;
        // Enum.Parse is case-sensitive and throws on an unknown name, so a misspelt action, slot
        // or key ends the process before anything is bound.
        var swap = ControlBindings.bindKey(Enum.Parse<DriveAction>(args[2]), Enum.Parse<BindingSlot>(args[3]), Enum.Parse<Key>(args[4]));
        if (swap is { } s) Console.Out.WriteLine($"game-child: {s.Action} {s.Slot} now {ControlBindings.slotName(s.Action, s.Slot)}");
        Console.Out.WriteLine(DoneLine);
        return 0;
    }

    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Gives no steering, throttle or brake until drive assigns another function, which is what
        /// lets the truck settle first.
        /// </summary>
        public Func<TruckController, (float Steer, float Throttle, float Brake)> input = _ => (0f, 0f, 0f);

        protected override void Update()
        {
            var truck = GetComponent<TruckController>()!;
            var (steer, throttle, brake) = input(truck);
            truck.Move(steer, throttle, brake);
        }
    }

    private static int drive(string name, int cargo)
    {
        Log.ToConsole = false;
        Preferences.Store = new MemoryPreferenceStore();
        GameLayers.Register();
        TruckTemplates.Register();
        // The box is 1 high and centred at -0.5, so its top lies at height 0; the truck is created
        // 2 above it and drops.
        var ground = SceneObject.Create("Ground", new Vector3(0, -0.5f, 0), Quaternion.Identity);
        ground.Layer = GameLayers.Index(GameLayers.Terrain);
        ground.AddComponent<BoxCollider>(c => c.Size = new Vector3(4000f, 1f, 4000f));
        Registry.setSelectedVehicle(name);
        GameManager.instance.setCurrentLevel(new Level(2, "test", "contract", "city") { hasTrailer = true, itemIndex = cargo });
        var truck = Resources.Instantiate(TruckTemplates.ResourcePrefix + name, Vector3.UnitY * 2f, Quaternion.Identity).GetComponent<TruckController>()!;
        var driver = truck.SceneObject.AddComponent<Driver>();
        var host = new HeadlessHost(0.02);
        host.StepSeconds(3);
        driver.input = _ => (0f, 1f, 0f);
        host.StepSeconds(6);
        // Full steering, with throttle only below a speed of 20: at 19.9 it is 1, at 20 it is 0.
        driver.input = t => (1f, t.CurrentSpeed < 20f ? 1f : 0f, 0f);
        host.StepSeconds(4);
        // The R format writes a float so that parsing it gives the same value back, and the
        // invariant culture keeps the decimal point, so equal lines mean equal poses.
        string f(float v) => v.ToString("R", CultureInfo.InvariantCulture);
        foreach (var b in truck.SceneObject.GetComponentsInChildren<Rigidbody>(includeInactive: true))
        {
            var p = b.Position;
            var r = b.Rotation;
            Console.Out.WriteLine($"{b.SceneObject.Name} {f(p.X)} {f(p.Y)} {f(p.Z)} {f(r.X)} {f(r.Y)} {f(r.Z)} {f(r.W)}");
        }
        return 0;
    }
}
