/*
 * Tests the truck carousel of the menu: which slide is in front, whether its truck is locked, and
 * how that choice reaches the registry, the level group and the stored preferences. The
 * constructor selects a truck and level first, then each test opens the menu and moves the
 * carousel by direct calls, taps or a drag. Two tests wipe the statics before opening, to see what
 * the carousel does without a usable selection.
 */
using TruckWorks.Engine.Core;
using TruckWorks.Game.Content.Scenes;
using TruckWorks.Game.Data;

namespace TruckWorks.Game.Tests.menu;

public class CarouselTests : MenuTestScene
{
    public CarouselTests() => GameDriver.SelectLevel("Ford F550", 6);

    private static string shown => carousel.slideGameObjects[carousel.current3DObjectIndex].Name;

    /// <summary>
    /// The name must belong to a slide; for any other, FindIndex gives -1 and that goes straight to
    /// show.
    /// </summary>
    private static void showTruck(string name) => carousel.show(carousel.slideGameObjects.FindIndex(s => s.Name == name));

    [Fact]
    public void every_truck_has_a_slide_with_its_own_model_in_catalogue_order()
    {
        openMenu();
        Assert.Equal(Vehicles.instance.getVehicleNames(), carousel.slideGameObjects.Select(s => s.Name));
        // Inactive children are included because slides that are not in front may be hidden. The
        // vertex total serves as a fingerprint: a small one means a missing model, and too few
        // different ones mean slides sharing a model.
        var sizes = carousel.slideGameObjects
            .Select(s => s.GetComponentsInChildren<Engine.Rendering.MeshRenderer>(true).Sum(r => r.Mesh!.Vertices.Length)).ToList();
        Assert.All(sizes, n => Assert.True(n > 500, $"a slide has only {n} vertices"));
        Assert.True(sizes.Distinct().Count() > 8, "the slides look alike");
    }

    [Fact]
    public void a_truck_beyond_the_stars_shows_the_lock_and_is_still_selected()
    {
        PlayerModel.instance.setTotalStars(10);
        openMenu();
        // The player has 10 stars, so a truck that needs 25 is out of reach. First throws if the
        // catalogue has no truck with exactly that price.
        var locked = Vehicles.instance.getVehicleNames().Select(n => Vehicles.instance.getByName(n)!).First(v => v.minStarsToUnlock == 25);

        showTruck(locked.name);

        Assert.True(carousel.lockedImage!.ActiveSelf);
        Assert.False(carousel.nextButton!.ActiveSelf);
        Assert.False(carousel.onlineButton!.ActiveSelf);
        Assert.Equal("", carousel.title!.Text);
        Assert.Equal("Points needed: 25", carousel.lockText!.Text);
        // The lock does not stop the selection: both the registry and the stored preference move
        // to the locked truck.
        Assert.Equal(locked.name, Registry.getSelectedVehicle());
        Assert.Equal(locked.name, store.GetString("Memory_SelectedVehicleName"));
    }

    [Fact]
    public void unlock_all_opens_every_truck()
    {
        GameSettings.unlockAll = true;
        openMenu();
        foreach (var name in Vehicles.instance.getVehicleNames())
        {
            showTruck(name);
            Assert.False(carousel.lockedImage!.ActiveSelf, name);
            Assert.Equal(name, carousel.title!.Text);
        }
    }

    [Fact]
    public void next_and_prev_wrap_around()
    {
        openMenu();
        var names = Vehicles.instance.getVehicleNames();
        // The menu opens on the first truck, so one step back must land on the last and one step
        // forward must return.
        carousel.prev();
        Assert.Equal(names[^1], shown);
        carousel.next();
        Assert.Equal(names[0], shown);
        Assert.Equal(names[0], Registry.getSelectedVehicle());
        // The level group has to follow the truck; Same checks that it is the very list of that
        // truck.
        Assert.Same(Levels.instance.levelGroups[names[0]], Levels.instance.getLevels());
    }

    [Fact]
    public void two_taps_within_the_throttle_step_once()
    {
        openMenu();
        var names = Vehicles.instance.getVehicleNames();

        tap("CarsPage", "Next");
        // The second tap is dropped, not queued: after the pause, one more tap leads to the third
        // truck, not the fourth.
        tap("CarsPage", "Next");
        Assert.Equal(names[1], shown);

        host.StepSeconds(0.35);
        tap("CarsPage", "Next");
        Assert.Equal(names[2], shown);
    }

    [Fact]
    public void a_drag_across_the_stage_swipes_to_the_next_truck()
    {
        openMenu();
        // The drag runs 600 pixels to the left, which counts as next.
        touch(new System.Numerics.Vector2(900, 400), new System.Numerics.Vector2(300, 400));
        host.Step();
        Assert.Equal(Vehicles.instance.getVehicleNames()[1], shown);
    }

    [Fact]
    public void a_first_launch_shows_and_selects_the_first_truck()
    {
        GameStatics.ResetAll();
        // Deleting must come before the first-run entry is written, or it would erase that too.
        store.DeleteAll();
        store.SetInt("player_first_run", 1);
        openMenu();

        Assert.Equal(Vehicles.instance.getVehicleNames()[0], shown);
        Assert.Equal(shown, Registry.getSelectedVehicle());
        Assert.Same(Levels.instance.levelGroups[shown], Levels.instance.getLevels());
    }

    [Fact]
    public void a_stored_truck_missing_from_the_catalogue_falls_back_to_the_first_with_a_warning()
    {
        // Clears the selection made by the constructor, so that opening the menu has to take the
        // truck from the store.
        GameStatics.ResetAll();
        store.SetString("Memory_SelectedVehicleName", "Truck Of Another Version");
        openMenu();

        Assert.Equal(Vehicles.instance.getVehicleNames()[0], shown);
        Assert.Equal(shown, Registry.getSelectedVehicle());
        Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("Truck Of Another Version"));
    }

    [Fact]
    public void a_slide_enters_from_the_left_and_comes_to_rest_on_the_stage()
    {
        openMenu();
        carousel.next();
        var slide = carousel.slideGameObjects[1];
        // Read before any host step, so next itself must place the slide off to the left. The 2.5
        // s then cover the whole slide-in.
        Assert.True(slide.Transform.Position.X < -15f);
        host.StepSeconds(2.5);
        Assert.True(System.Numerics.Vector3.Distance(slide.Transform.Position, MenuScene.StagePosition) < 0.1f);
        Assert.False(carousel.slideGameObjects[0].ActiveSelf);
    }
}
