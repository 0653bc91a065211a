/*
 * Opens the Controls page above the menu, rebinds two actions by key and leaves with Escape, then
 * checks that the menu's open pages and focus are as before.
 */
using TruckWorks.Engine.Input;
using TruckWorks.Game.Tests.menu;
using TruckWorks.Game.Content.Interface;
using TruckWorks.Game.Driving.Controls;
using TruckWorks.Game.Menu;

namespace TruckWorks.Game.Tests.content.interface_;

/// <summary>The Controls page over the menu scene: keys go to the page, not to the menu below.</summary>
public class ControlsPanelMenuTests : MenuTestScene
{
    [Fact]
    public void keys_bound_over_the_menu_do_not_move_or_leave_the_menu_page()
    {
        openMenu();
        var pagesBefore = openPages();
        var focusedBefore = SceneObject_focus();
        // Without a focused item the later comparison would pass as null against null.
        Assert.NotNull(focusedBefore);
        var closed = 0;
        ControlsPanel.Show(() => closed++);
        host.Step();
        var page = ControlsPage.current!;

        page.select(page.cells.Single(c => c.action == DriveAction.Horn && c.slot == BindingSlot.Key));
        // Backspace empties the chosen box, hence Key.None below.
        press(Key.Backspace);
        page.select(page.cells.Single(c => c.action == DriveAction.SteerLeft && c.slot == BindingSlot.Key));
        press(Key.RightArrow);
        press(Key.Escape);

        Assert.Equal(Key.None, ControlBindings.getKey(DriveAction.Horn, BindingSlot.Key));
        Assert.Equal(Key.RightArrow, ControlBindings.getKey(DriveAction.SteerLeft, BindingSlot.Key));
        Assert.Equal(pagesBefore, openPages());
        Assert.Equal(focusedBefore, SceneObject_focus());
        // The callback given to Show has to run once, not once per frame or key.
        Assert.Equal(1, closed);
        Assert.False(ControlsPanel.IsOpen);
    }

    private static string? SceneObject_focus() =>
        Engine.Core.SceneObject.FindObjectOfType<MenuNavigator>()?.focused?.SceneObject.Name;
}
