/*
 * Checks how driving actions are bound to keys and gamepad inputs: swapping, storing, falling back
 * to defaults, and the texts that name the bindings. A test changes the static ControlBindings,
 * then reads the result through its getters, the preference store, the key hints or the README.
 * Expected values rest on the default bindings, such as H for the horn and the up arrow and W for
 * the gas. Where a value has to outlive the process, restartProcess comes between the write and
 * the read.
 */
using TruckWorks.Engine.Input;
using TruckWorks.Game.Driving.Controls;

namespace TruckWorks.Game.Tests.driving.controls;

public class ControlBindingsTests : GameTestBase
{
    [Theory]
    // Another action's key: that action gets the old key of the slot.
    [InlineData(DriveAction.Horn, BindingSlot.Key, Key.L, DriveAction.Lights, BindingSlot.Key, Key.H)]
    // The action's own other slot: the two swap.
    [InlineData(DriveAction.Gas, BindingSlot.AltKey, Key.UpArrow, DriveAction.Gas, BindingSlot.Key, Key.W)]
    // Into an empty slot: the key leaves its action with no key there.
    [InlineData(DriveAction.Horn, BindingSlot.AltKey, Key.W, DriveAction.Gas, BindingSlot.AltKey, Key.None)]
    public void a_key_another_slot_uses_is_swapped_not_lost(DriveAction action, BindingSlot slot, Key key,
        DriveAction otherAction, BindingSlot otherSlot, Key otherGets)
    {
        var swap = ControlBindings.bindKey(action, slot, key);

        // The swap names the slot that lost the key and carries the key it lost, as a number. What
        // that slot got in exchange is read separately below.
        Assert.Equal(new ControlBindings.Swap(otherAction, otherSlot, (int)key), swap);
        Assert.Equal(key, ControlBindings.getKey(action, slot));
        Assert.Equal(otherGets, ControlBindings.getKey(otherAction, otherSlot));
        assertNoKeyTwice();
    }

    [Fact]
    public void a_free_key_moves_without_a_swap_and_is_stored()
    {
        // G belongs to no action by default, so there is no slot to swap with and the result is
        // null.
        Assert.Null(ControlBindings.bindKey(DriveAction.Gas, BindingSlot.Key, Key.G));

        // The key is stored by its enum name, not its number.
        Assert.Equal(nameof(Key.G), store.GetString(ControlBindings.prefKey(DriveAction.Gas, BindingSlot.Key), ""));
        restartProcess();
        Assert.Equal(Key.G, ControlBindings.getKey(DriveAction.Gas, BindingSlot.Key));
        // Only the slot that was bound changes; the second key for the gas stays W.
        Assert.Equal(Key.W, ControlBindings.getKey(DriveAction.Gas, BindingSlot.AltKey));
    }

    [Fact]
    public void gamepad_inputs_swap_among_gamepad_slots_only()
    {
        // The right trigger is the gas by default and A is the brake, so the two actions exchange
        // them.
        var swap = ControlBindings.bindPad(DriveAction.Brake, BindingSlot.Pad, PadControl.RightTrigger);

        Assert.Equal(DriveAction.Gas, swap!.Value.Action);
        Assert.Equal(PadControl.A, ControlBindings.getPad(DriveAction.Gas, BindingSlot.Pad));
        Assert.Equal(Key.Space, ControlBindings.getKey(DriveAction.Brake, BindingSlot.Key));
    }

    [Fact]
    public void defaults_restore_every_binding_and_setting()
    {
        ControlBindings.bindKey(DriveAction.Horn, BindingSlot.Key, Key.L);
        ControlBindings.bindPad(DriveAction.Lights, BindingSlot.Pad, PadControl.RB);
        ControlBindings.gamepadDeadZone = 0.5f;
        ControlBindings.steeringSensitivity = 1.7f;

        ControlBindings.restoreDefaults();
        // Restarting after the restore also catches an old binding or setting left behind in the
        // store.
        restartProcess();

        foreach (var a in ControlBindings.Actions)
            foreach (var s in Enum.GetValues<BindingSlot>())
            {
                // Both getters are asked about every slot, so a key slot must also match its
                // default as a gamepad slot, and the other way round.
                Assert.Equal(ControlBindings.defaultKey(a, s), ControlBindings.getKey(a, s));
                Assert.Equal(ControlBindings.defaultPad(a, s), ControlBindings.getPad(a, s));
            }
        Assert.Equal(ControlBindings.DefaultDeadZone, ControlBindings.gamepadDeadZone);
        Assert.Equal(ControlBindings.DefaultSensitivity, ControlBindings.steeringSensitivity);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.F11)]
    [InlineData(Key.F12)]
    public void keys_of_the_window_cannot_be_bound(Key key)
    {
        Assert.Throws<ArgumentException>(() => ControlBindings.bindKey(DriveAction.Horn, BindingSlot.Key, key));
        // The refusal comes before any change: the horn still has its old key.
        Assert.Equal(Key.H, ControlBindings.getKey(DriveAction.Horn, BindingSlot.Key));
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("h")]
    [InlineData("72")]
    [InlineData("Nonsense")]
    public void a_stored_name_that_is_not_a_bindable_key_reads_as_the_default(string stored)
    {
        // "Escape" names a real key that may not be bound, "h" differs only in case, and "72" is a
        // number, which plain enum parsing would accept.
        store.SetString(ControlBindings.prefKey(DriveAction.Horn, BindingSlot.Key), stored);

        Assert.Equal(Key.H, ControlBindings.getKey(DriveAction.Horn, BindingSlot.Key));
    }

    [Fact]
    public void settings_are_kept_in_range()
    {
        ControlBindings.gamepadDeadZone = 5f;
        ControlBindings.steeringSensitivity = 0f;

        Assert.Equal(ControlBindings.MaxDeadZone, ControlBindings.gamepadDeadZone);
        Assert.Equal(ControlBindings.MinSensitivity, ControlBindings.steeringSensitivity);
    }

    [Fact]
    public void the_key_hints_name_the_keys_as_bound()
    {
        Assert.Equal("Left/A left   Right/D right   Up/W gas   Down/S reverse   Space brake   H horn   C camera   L lights   R reset   P pause",
            ControlBindings.keyHints());
        ControlBindings.bindKey(DriveAction.Gas, BindingSlot.Key, Key.G);
        // G takes the place of the up arrow only, so "Up/W gas" becomes "G/W gas".
        Assert.Contains("G/W gas", ControlBindings.keyHints());
    }

    [Fact]
    public void the_readme_lists_the_default_bindings_as_the_controls_page_names_them()
    {
        var readme = File.ReadAllText(Path.Combine(window.ExecutableRunner.RepoRoot, "README.md"));
        // An empty slot is named "-" and is left out, so an action with one key gives no trailing
        // comma.
        string both(DriveAction a, BindingSlot first, BindingSlot second) =>
            string.Join(", ", new[] { ControlBindings.slotName(a, first), ControlBindings.slotName(a, second) }.Where(n => n != "-"));
        foreach (var a in ControlBindings.Actions)
        {
            // The row must match to the character, so a changed default or action name needs the
            // same change in the README.
            var row = $"| {ControlBindings.actionName(a)} | {both(a, BindingSlot.Key, BindingSlot.AltKey)} | {both(a, BindingSlot.Pad, BindingSlot.AltPad)} |";
            Assert.Contains(row, readme);
        }
    }

    private static void assertNoKeyTwice()
    {
        // Empty slots are left out first, since several actions may have no second key.
        var keys = ControlBindings.Actions
            .SelectMany(a => new[] { ControlBindings.getKey(a, BindingSlot.Key), ControlBindings.getKey(a, BindingSlot.AltKey) })
            .Where(k => k != Key.None).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }
}
