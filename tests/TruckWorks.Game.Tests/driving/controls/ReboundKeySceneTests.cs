/*
 * Checks that a key binding outlives the process that made it. A child process writes the binding
 * into a temporary folder; this process then opens a preference store on that folder, loads a
 * level and plays scripted keys into it. The store is installed before the binding is read, and
 * Dispose puts a memory store back before deleting the folder.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Engine.Hosting;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Storage;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Driving;
using TruckWorks.Game.Driving.Controls;

namespace TruckWorks.Game.Tests.driving.controls;

/// <summary>A key rebound in one run of the game drives the truck in the next.</summary>
public sealed class ReboundKeySceneTests : GameTestBase, IDisposable
{
    private const string DoneLine = "game-child: bound";

    private readonly HeadlessHost host = new(0.02);
    private readonly ScriptedInput keys = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "truckworks-bindings-" + Guid.NewGuid().ToString("N"));
    private SqlitePreferenceStore? prefs;

    public void Dispose()
    {
        // Closed before the delete below, because an open database file can block it; null if the
        // test failed before opening the store.
        prefs?.Dispose();
        Preferences.Store = new MemoryPreferenceStore();
        // A leftover or missing folder must not fail the test: DirectoryNotFoundException is an
        // IOException too.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void gas_rebound_in_another_process_drives_the_truck_after_a_restart_and_the_old_key_no_longer_does()
    {
        Directory.CreateDirectory(folder);
        var output = GameChild.run("bind", folder, nameof(DriveAction.Gas), nameof(BindingSlot.Key), nameof(Key.G));
        Assert.Contains(DoneLine, output);

        prefs = new SqlitePreferenceStore(folder);
        Preferences.Store = prefs;
        Assert.Equal(Key.G, ControlBindings.getKey(DriveAction.Gas, BindingSlot.Key));

        GameBoot.RegisterContent();
        InputState.Source = keys;
        var level = GameDriver.SelectLevel("Ford F550", 2)!;
        SceneManager.LoadScene(level.scene);
        host.Step();
        var truck = SceneObject.FindObjectOfType<GameScript>()!.currentVehicleController!;
        host.StepSeconds(2);

        keys.Hold(Key.UpArrow);
        host.StepSeconds(1);
        // Exactly zero after a full second of holding shows that the old key no longer gives gas.
        Assert.Equal(0f, InputManager.forward);
        keys.Release(Key.UpArrow);
        host.StepSeconds(2);

        var start = truck.Transform.Position;
        keys.Hold(Key.G);
        host.StepSeconds(4);
        var withNewKey = Vector3.Distance(start, truck.Transform.Position);
        Assert.True(withNewKey > 5f, $"the new gas key moved the truck only {withNewKey:F2} m");
    }
}
