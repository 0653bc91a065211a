/*
 * Covers the static Registry: values kept by name in a map for each type, the selected truck, and
 * the live driving values published in static fields. The tests write through its static members
 * and read back, some also looking into the preference store and the log. A selected truck lives
 * both in memory and in the store, so the tests tell the two apart by restarting the process or
 * writing to one side alone. Tests that expect unset names depend on the Registry being empty when
 * they begin.
 */
using System.Numerics;
using TruckWorks.Engine.Core;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Tests.data;

public class RegistryTests : GameTestBase
{
    [Fact]
    public void names_never_set_read_as_zero_or_empty()
    {
        Assert.Equal(0, Registry.getInt("FullyDamaged"));
        Assert.Equal(0f, Registry.getFloat("nothing"));
        Assert.Equal("", Registry.getString("SelectedVehicleName"));
    }

    [Fact]
    public void second_write_replaces_the_first()
    {
        Registry.setInt("FullyDamaged", 1);
        Registry.setInt("FullyDamaged", 0);
        Registry.setString("s", "a");
        Registry.setString("s", "b");

        Assert.Equal(0, Registry.getInt("FullyDamaged"));
        Assert.Equal("b", Registry.getString("s"));
    }

    [Fact]
    public void maps_are_separate_per_type()
    {
        Registry.setInt("same", 3);

        // The 3 stored as an int must not leak through another type's getter: a miss there gives
        // zero or empty text.
        Assert.Equal(0f, Registry.getFloat("same"));
        Assert.Equal("", Registry.getString("same"));
    }

    [Fact]
    public void selecting_a_truck_logs_it_and_remembers_it_in_memory_and_on_disk()
    {
        Registry.setSelectedVehicle("Man TGX");

        Assert.Equal("Man TGX", Registry.getSelectedVehicle());
        Assert.Equal("Man TGX", store.GetString("Memory_SelectedVehicleName"));
        Assert.True(Log.Contains(LogLevel.Info, "Man TGX"));
    }

    [Fact]
    public void after_a_restart_the_saved_truck_comes_back_only_through_the_saved_lookup()
    {
        Registry.setSelectedVehicle("Daf XF105");
        restartProcess();

        // The order of these calls matters. The plain getter reads memory alone and finds nothing;
        // the saved lookup then copies the stored name back into memory, which is why the plain
        // getter succeeds afterwards.
        Assert.Equal("", Registry.getSelectedVehicle());
        Assert.Equal("Daf XF105", Registry.getSelectedOrSavedVehicle());
        Assert.Equal("Daf XF105", Registry.getSelectedVehicle());
    }

    [Fact]
    public void without_any_saved_truck_the_first_catalogue_truck_is_selected_and_saved()
    {
        Assert.Equal("Ford F550", Registry.getSelectedOrSavedVehicle());
        Assert.Equal("Ford F550", Registry.getSelectedVehicle());
        Assert.Equal("Ford F550", store.GetString("Memory_SelectedVehicleName"));
    }

    [Fact]
    public void the_selection_of_this_process_wins_over_the_saved_one()
    {
        // Store and memory are written separately here, because setSelectedVehicle would put the
        // same name in both.
        store.SetString("Memory_SelectedVehicleName", "Man TGM");
        Registry.setString("SelectedVehicleName", "Iveco Stralis");

        Assert.Equal("Iveco Stralis", Registry.getSelectedOrSavedVehicle());
    }

    [Fact]
    public void reset_clears_maps_and_published_values()
    {
        Registry.setInt("FullyDamaged", 1);
        Registry.setSelectedVehicle("Man TGX");
        Registry.vehicleCurrentPosition = new Vector3(1, 2, 3);
        Registry.cameraRotation = Quaternion.CreateFromYawPitchRoll(1, 0, 0);
        Registry.vehicleSpeed = 12f;
        Registry.isReversing = true;

        GameStatics.ResetAll();

        Assert.Equal(0, Registry.getInt("FullyDamaged"));
        Assert.Equal("", Registry.getSelectedVehicle());
        Assert.Equal(Vector3.Zero, Registry.vehicleCurrentPosition);
        // The default quaternion has four zero components, unlike Quaternion.Identity, whose W is
        // 1.
        Assert.Equal(default, Registry.cameraRotation);
        Assert.Equal(0f, Registry.vehicleSpeed);
        Assert.False(Registry.isReversing);
    }
}
