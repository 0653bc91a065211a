/*
 * Answers per-frame queries about which driving inputs are held and supplies the labels for
 * settings and the HUD, all from one integer table indexed by action and slot. Reads go through
 * getKey and getPad to code, which fills the table from Preferences if that has not happened yet.
 * Changes come in through bindKey, bindPad or restoreDefaults and end in set, which updates the
 * table, the stored name and version together. The two tuning values follow the same load, store
 * and count pattern in their own properties. State is static and taken without locks.
 */
using System.Globalization;
using TruckWorks.Engine.Input;
using TruckWorks.Engine.Storage;

namespace TruckWorks.Game.Driving.Controls;

/// <summary>
/// The player's keys and gamepad inputs for each driving action, the stick dead zone and the
/// steering sensitivity. Loaded from the preference store on first use, written back on every
/// change. An input is never on two actions at once: binding one that another action uses
/// hands that action this slot's old input.
/// </summary>
public static class ControlBindings
{
    public const float DefaultDeadZone = 0.2f;
    public const float MinDeadZone = 0f;
    /// <summary>
    /// Staying well below 1 keeps the divisor 1 - dz in padValue at 0.4 or more.
    /// </summary>
    public const float MaxDeadZone = 0.6f;
    public const float DefaultSensitivity = 1f;
    public const float MinSensitivity = 0.5f;
    public const float MaxSensitivity = 2f;

    /// <summary>
    /// Part of the stored preference names; changing it leaves earlier saved bindings unread, and
    /// the defaults apply.
    /// </summary>
    private const string KeyPrefix = "Binding.";
    private const string DeadZoneKey = "GamepadDeadZone";
    private const string SensitivityKey = "SteeringSensitivity";

    /// <summary>
    /// Enum.GetValues sorts by value, which sets the order of the HUD hints. The values also index
    /// the table, so they must run from 0 without gaps.
    /// </summary>
    public static readonly DriveAction[] Actions = Enum.GetValues<DriveAction>();
    private static readonly BindingSlot[] slots = Enum.GetValues<BindingSlot>();

    /// <summary>Keys the game keeps for itself: Esc (back, pause), F11 (fullscreen), F12 (screenshot).</summary>
    public static readonly Key[] ReservedKeys = [Key.Escape, Key.F11, Key.F12];

    /// <summary>
    /// Null means not loaded yet. Key columns hold Key values and pad columns hold PadControl
    /// values, so a number has meaning only together with its slot.
    /// </summary>
    private static int[,]? codes;
    private static float deadZone = DefaultDeadZone;
    private static float sensitivity = DefaultSensitivity;

    /// <summary>Goes up on every change, so labels that show bindings know when to refresh.</summary>
    public static int version { get; private set; }

    /// <summary>
    /// Reading loads the stored value first. Writing clamps, stores and counts a change even when
    /// the value ends up the same; 0.9, for example, is kept as 0.6.
    /// </summary>
    public static float gamepadDeadZone
    {
        get { ensureLoaded(); return deadZone; }
        set
        {
            ensureLoaded();
            deadZone = Math.Clamp(value, MinDeadZone, MaxDeadZone);
            Preferences.SetFloat(DeadZoneKey, deadZone);
            version++;
        }
    }

    public static float steeringSensitivity
    {
        get { ensureLoaded(); return sensitivity; }
        set
        {
            ensureLoaded();
            sensitivity = Math.Clamp(value, MinSensitivity, MaxSensitivity);
            Preferences.SetFloat(SensitivityKey, sensitivity);
            version++;
        }
    }

    /// <summary>
    /// Serves both restoreDefaults and the fallback in load. Neither looks for duplicates, so a key
    /// may stand only once in this table, and a reserved key must not appear. Pad slots give None.
    /// </summary>
    public static Key defaultKey(DriveAction action, BindingSlot slot) => slot switch
    {
        BindingSlot.Key => action switch
        {
            DriveAction.SteerLeft => Key.LeftArrow,
            DriveAction.SteerRight => Key.RightArrow,
            DriveAction.Gas => Key.UpArrow,
            DriveAction.Reverse => Key.DownArrow,
            DriveAction.Brake => Key.Space,
            DriveAction.Horn => Key.H,
            DriveAction.Camera => Key.C,
            DriveAction.Lights => Key.L,
            DriveAction.Reset => Key.R,
            DriveAction.Pause => Key.P,
            _ => Key.None,
        },
        BindingSlot.AltKey => action switch
        {
            DriveAction.SteerLeft => Key.A,
            DriveAction.SteerRight => Key.D,
            DriveAction.Gas => Key.W,
            DriveAction.Reverse => Key.S,
            _ => Key.None,
        },
        _ => Key.None,
    };

    /// <summary>
    /// The pad counterpart of defaultKey, with the same need for unique entries; key slots give
    /// None.
    /// </summary>
    public static PadControl defaultPad(DriveAction action, BindingSlot slot) => slot switch
    {
        BindingSlot.Pad => action switch
        {
            DriveAction.SteerLeft => PadControl.LeftStickLeft,
            DriveAction.SteerRight => PadControl.LeftStickRight,
            DriveAction.Gas => PadControl.RightTrigger,
            DriveAction.Reverse => PadControl.LeftTrigger,
            DriveAction.Brake => PadControl.A,
            DriveAction.Horn => PadControl.B,
            DriveAction.Camera => PadControl.Y,
            DriveAction.Lights => PadControl.LB,
            DriveAction.Reset => PadControl.X,
            DriveAction.Pause => PadControl.Start,
            _ => PadControl.None,
        },
        BindingSlot.AltPad => action switch
        {
            DriveAction.SteerLeft => PadControl.DpadLeft,
            DriveAction.SteerRight => PadControl.DpadRight,
            _ => PadControl.None,
        },
        _ => PadControl.None,
    };

    /// <summary>
    /// Decides which enum a slot's code is cast to, so a new kind of slot has to be sorted here
    /// first.
    /// </summary>
    public static bool isKeySlot(BindingSlot slot) => slot is BindingSlot.Key or BindingSlot.AltKey;

    /// <summary>
    /// A pad slot gives None instead of having its pad code cast to an unrelated key.
    /// </summary>
    public static Key getKey(DriveAction action, BindingSlot slot) =>
        isKeySlot(slot) ? (Key)code(action, slot) : Key.None;

    public static PadControl getPad(DriveAction action, BindingSlot slot) =>
        isKeySlot(slot) ? PadControl.None : (PadControl)code(action, slot);

    /// <summary>The input of a slot as a name for the screen ("Up", "W", "RT", "—" for none).</summary>
    public static string slotName(DriveAction action, BindingSlot slot) =>
        isKeySlot(slot) ? keyName(getKey(action, slot)) : padName(getPad(action, slot));

    /// <summary>What happened to the action that had the input before (if any).</summary>
    public readonly record struct Swap(DriveAction Action, BindingSlot Slot, int OldCode);

    /// <summary>
    /// Binds <paramref name="key"/> to a key slot. If another slot holds that key it gets this
    /// slot's previous key (which may be none); that slot is returned. Reserved keys are refused.
    /// </summary>
    public static Swap? bindKey(DriveAction action, BindingSlot slot, Key key)
    {
        if (!isKeySlot(slot)) throw new ArgumentException("not a key slot", nameof(slot));
        // Thrown before anything changes, so the old binding stays; a caller that listens for a
        // key press has to handle this case.
        if (Array.IndexOf(ReservedKeys, key) >= 0) throw new ArgumentException(key + " is kept for the game", nameof(key));
        // Only the key slots are searched for a clash, because key and pad codes come from
        // separate enums and equal numbers would not mean the same input.
        return bind(action, slot, (int)key, [BindingSlot.Key, BindingSlot.AltKey]);
    }

    /// <summary>Binds a gamepad input to a pad slot, swapping like <see cref="bindKey"/>.</summary>
    public static Swap? bindPad(DriveAction action, BindingSlot slot, PadControl pad)
    {
        if (isKeySlot(slot)) throw new ArgumentException("not a gamepad slot", nameof(slot));
        return bind(action, slot, (int)pad, [BindingSlot.Pad, BindingSlot.AltPad]);
    }

    public static void restoreDefaults()
    {
        // Needed because set writes to the table directly and does not load it.
        ensureLoaded();
        // Writes through set and not bind: every slot receives its own default, so swapping would
        // only shuffle slots that are about to be overwritten.
        foreach (var a in Actions)
            foreach (var s in slots)
                set(a, s, defaultCode(a, s));
        // Assigned through the properties, not the fields, so that the defaults are also stored
        // and version goes up.
        gamepadDeadZone = DefaultDeadZone;
        steeringSensitivity = DefaultSensitivity;
    }

    /// <summary>Whether an action's keys are held this frame.</summary>
    public static bool keyHeld(DriveAction action)
    {
        var k1 = getKey(action, BindingSlot.Key);
        var k2 = getKey(action, BindingSlot.AltKey);
        // Empty slots are skipped before the input is asked, so an action with no keys is never
        // held.
        return (k1 != Key.None && InputState.GetKey(k1)) || (k2 != Key.None && InputState.GetKey(k2));
    }

    /// <summary>
    /// How far an action's gamepad inputs are pressed, 0..1: buttons 0 or 1, sticks past the
    /// dead zone scaled back to 0..1, triggers as they are. The stronger of the two slots wins.
    /// </summary>
    public static float padValue(DriveAction action) =>
        MathF.Max(padValue(getPad(action, BindingSlot.Pad)), padValue(getPad(action, BindingSlot.AltPad)));

    public static float padValue(PadControl pad)
    {
        if (pad == PadControl.None || !InputState.GamepadConnected) return 0f;
        // Buttons are handled before the axis code, since rawPadAxis knows only sticks and
        // triggers and would give 0 for them.
        if (isPadButton(pad)) return InputState.GetGamepadButton(toButton(pad)) ? 1f : 0f;
        var raw = rawPadAxis(pad);
        if (pad is PadControl.LeftTrigger or PadControl.RightTrigger) return Math.Clamp(raw, 0f, 1f);
        var dz = gamepadDeadZone;
        // Rescaling makes the value start from 0 at the edge of the dead zone instead of jumping.
        // With a dead zone of 0.2, a raw 0.6 gives (0.6 - 0.2) / 0.8 = 0.5. A stick pushed the
        // opposite way reads negative and gives 0.
        return raw <= dz ? 0f : Math.Clamp((raw - dz) / (1f - dz), 0f, 1f);
    }

    /// <summary>An axis input as the pad reads it, before the dead zone (positive in the input's direction).</summary>
    public static float rawPadAxis(PadControl pad)
    {
        if (!InputState.GamepadConnected) return 0f;
        // Each stick axis serves two inputs with opposite signs: LeftX at -0.7 reads 0.7 for
        // LeftStickLeft and -0.7 for LeftStickRight. Callers must expect negative results.
        return pad switch
        {
            PadControl.LeftStickLeft => -InputState.GetGamepadAxis(GamepadAxis.LeftX),
            PadControl.LeftStickRight => InputState.GetGamepadAxis(GamepadAxis.LeftX),
            // Stick y grows downwards.
            PadControl.LeftStickUp => -InputState.GetGamepadAxis(GamepadAxis.LeftY),
            PadControl.LeftStickDown => InputState.GetGamepadAxis(GamepadAxis.LeftY),
            PadControl.RightStickLeft => -InputState.GetGamepadAxis(GamepadAxis.RightX),
            PadControl.RightStickRight => InputState.GetGamepadAxis(GamepadAxis.RightX),
            PadControl.RightStickUp => -InputState.GetGamepadAxis(GamepadAxis.RightY),
            PadControl.RightStickDown => InputState.GetGamepadAxis(GamepadAxis.RightY),
            PadControl.LeftTrigger => InputState.GetGamepadAxis(GamepadAxis.LeftTrigger),
            PadControl.RightTrigger => InputState.GetGamepadAxis(GamepadAxis.RightTrigger),
            _ => 0f,
        };
    }

    /// <summary>
    /// Relies on the declaration order of PadControl: everything from A to DpadRight must be a
    /// button with a case in toButton, or padValue will run into its exception.
    /// </summary>
    public static bool isPadButton(PadControl pad) => pad is >= PadControl.A and <= PadControl.DpadRight;

    /// <summary>
    /// Maps letters to positions on the pad (A is South, Y is North). Sticks, triggers and None
    /// throw, so check isPadButton first.
    /// </summary>
    public static GamepadButton toButton(PadControl pad) => pad switch
    {
        PadControl.A => GamepadButton.South,
        PadControl.B => GamepadButton.East,
        PadControl.X => GamepadButton.West,
        PadControl.Y => GamepadButton.North,
        PadControl.LB => GamepadButton.LeftShoulder,
        PadControl.RB => GamepadButton.RightShoulder,
        PadControl.Back => GamepadButton.Back,
        PadControl.Start => GamepadButton.Start,
        PadControl.LeftStickPress => GamepadButton.LeftStick,
        PadControl.RightStickPress => GamepadButton.RightStick,
        PadControl.DpadUp => GamepadButton.DpadUp,
        PadControl.DpadDown => GamepadButton.DpadDown,
        PadControl.DpadLeft => GamepadButton.DpadLeft,
        PadControl.DpadRight => GamepadButton.DpadRight,
        _ => throw new ArgumentException("not a button", nameof(pad)),
    };

    public static string actionName(DriveAction action) => action switch
    {
        DriveAction.SteerLeft => "Steer left",
        DriveAction.SteerRight => "Steer right",
        DriveAction.Gas => "Gas",
        DriveAction.Reverse => "Reverse",
        DriveAction.Brake => "Brake",
        DriveAction.Horn => "Horn",
        DriveAction.Camera => "Camera",
        DriveAction.Lights => "Lights",
        DriveAction.Reset => "Reset truck",
        DriveAction.Pause => "Pause",
        _ => action.ToString(),
    };

    /// <summary>
    /// Digit names come from the distance to Alpha0, so Alpha7 gives "7"; this needs the ten digit
    /// keys to be consecutive. Keys without a case show their enum name.
    /// </summary>
    public static string keyName(Key key) => key switch
    {
        Key.None => "-",
        Key.UpArrow => "Up",
        Key.DownArrow => "Down",
        Key.LeftArrow => "Left",
        Key.RightArrow => "Right",
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "L Shift",
        Key.RightShift => "R Shift",
        Key.LeftControl => "L Ctrl",
        Key.RightControl => "R Ctrl",
        Key.LeftAlt => "L Alt",
        Key.RightAlt => "R Alt",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        _ => key.ToString(),
    };

    public static string padName(PadControl pad) => pad switch
    {
        PadControl.None => "-",
        PadControl.LeftStickPress => "L stick press",
        PadControl.RightStickPress => "R stick press",
        PadControl.DpadUp => "D-pad up",
        PadControl.DpadDown => "D-pad down",
        PadControl.DpadLeft => "D-pad left",
        PadControl.DpadRight => "D-pad right",
        PadControl.LeftStickLeft => "L stick left",
        PadControl.LeftStickRight => "L stick right",
        PadControl.LeftStickUp => "L stick up",
        PadControl.LeftStickDown => "L stick down",
        PadControl.RightStickLeft => "R stick left",
        PadControl.RightStickRight => "R stick right",
        PadControl.RightStickUp => "R stick up",
        PadControl.RightStickDown => "R stick down",
        PadControl.LeftTrigger => "LT",
        PadControl.RightTrigger => "RT",
        _ => pad.ToString(),
    };

    /// <summary>The driving keys as the HUD shows them, <paramref name="perLine"/> actions to a line.</summary>
    public static string keyHints(int perLine = int.MaxValue)
    {
        string keys(DriveAction a)
        {
            var k1 = getKey(a, BindingSlot.Key);
            var k2 = getKey(a, BindingSlot.AltKey);
            // The caller below has already dropped actions with no key at all, so if the first is
            // None the second is a real key.
            if (k1 == Key.None) return keyName(k2);
            return k2 == Key.None ? keyName(k1) : keyName(k1) + "/" + keyName(k2);
        }
        var parts = new List<string>();
        foreach (var a in Actions)
        {
            if (getKey(a, BindingSlot.Key) == Key.None && getKey(a, BindingSlot.AltKey) == Key.None) continue;
            // Gives entries such as "Left/A left" for steering left with the default keys.
            parts.Add(keys(a) + " " + hintWord(a));
        }
        // Chunk throws for sizes below 1, so zero or a negative perLine is treated as one action
        // to a line. The default puts everything on a single line.
        var lines = parts.Chunk(Math.Max(1, perLine)).Select(line => string.Join("   ", line));
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Shorter than actionName where the full label would crowd the HUD line: "Steer left" becomes
    /// "left".
    /// </summary>
    private static string hintWord(DriveAction a) => a switch
    {
        DriveAction.SteerLeft => "left",
        DriveAction.SteerRight => "right",
        DriveAction.Reset => "reset",
        _ => actionName(a).ToLowerInvariant(),
    };

    /// <summary>
    /// Shared by keys and pad; sameDevice lists the slots that can clash with the new input. Null
    /// means that no other slot was affected, not that the binding was refused.
    /// </summary>
    private static Swap? bind(DriveAction action, BindingSlot slot, int newCode, BindingSlot[] sameDevice)
    {
        ensureLoaded();
        var old = code(action, slot);
        // Binding the same input again writes nothing and leaves version alone.
        if (old == newCode) return null;
        Swap? swap = null;
        // Code 0 skips the search, so any number of slots can hold it at once.
        if (newCode != 0)
        {
            // The search covers the action's own other slot too. With SteerLeft on LeftArrow and
            // A, binding A to Key moves LeftArrow to AltKey.
            foreach (var a in Actions)
                foreach (var s in sameDevice)
                {
                    if ((a == action && s == slot) || code(a, s) != newCode) continue;
                    set(a, s, old);
                    // OldCode is the input the other slot has just lost, which is newCode; what it
                    // received instead can be read with getKey or getPad.
                    swap = new Swap(a, s, newCode);
                }
        }
        set(action, slot, newCode);
        return swap;
    }

    private static int code(DriveAction action, BindingSlot slot)
    {
        ensureLoaded();
        return codes![(int)action, (int)slot];
    }

    /// <summary>
    /// Expects a loaded table and does not look for clashes; that is left to bind. A swap calls
    /// this twice, so version rises by two.
    /// </summary>
    private static void set(DriveAction action, BindingSlot slot, int value)
    {
        codes![(int)action, (int)slot] = value;
        // Stored by name, not number, so saved bindings survive a reordering of the enum but not a
        // renamed member. A cleared slot is stored as "None" and therefore stays cleared after a
        // reload.
        var name = isKeySlot(slot) ? ((Key)value).ToString() : ((PadControl)value).ToString();
        Preferences.SetString(prefKey(action, slot), name);
        version++;
    }

    private static int defaultCode(DriveAction a, BindingSlot s) =>
        isKeySlot(s) ? (int)defaultKey(a, s) : (int)defaultPad(a, s);

    /// <summary>
    /// Builds names such as "Binding.Gas.AltKey". The enum names are part of the stored key, so
    /// renaming an action or slot loses its saved binding.
    /// </summary>
    public static string prefKey(DriveAction action, BindingSlot slot) => KeyPrefix + action + "." + slot;

    private static void ensureLoaded()
    {
        if (codes != null) return;
        // Set before it is filled, so load must not read bindings through code: it would find a
        // table still holding zeros.
        codes = new int[Actions.Length, slots.Length];
        foreach (var a in Actions)
            foreach (var s in slots)
                codes[(int)a, (int)s] = load(a, s);
        deadZone = Math.Clamp(Preferences.GetFloat(DeadZoneKey, DefaultDeadZone), MinDeadZone, MaxDeadZone);
        sensitivity = Math.Clamp(Preferences.GetFloat(SensitivityKey, DefaultSensitivity), MinSensitivity, MaxSensitivity);
        // Math.Clamp lets NaN through, and a NaN dead zone would turn every stick value into NaN.
        if (float.IsNaN(deadZone)) deadZone = DefaultDeadZone;
        if (float.IsNaN(sensitivity)) sensitivity = DefaultSensitivity;
    }

    // Unknown or reserved names fall back to the slot's default.
    private static int load(DriveAction a, BindingSlot s)
    {
        var stored = Preferences.GetString(prefKey(a, s), "");
        if (stored.Length == 0) return defaultCode(a, s);
        // TryParse also accepts numbers and comma-separated lists; comparing the parsed value's
        // name with the stored text rejects those.
        if (isKeySlot(s))
            return Enum.TryParse<Key>(stored, out var k) && Enum.IsDefined(k) && k.ToString() == stored && Array.IndexOf(ReservedKeys, k) < 0
                ? (int)k : (int)defaultKey(a, s);
        return Enum.TryParse<PadControl>(stored, out var p) && Enum.IsDefined(p) && p.ToString() == stored
            ? (int)p : (int)defaultPad(a, s);
    }

    internal static void ResetStatics()
    {
        // Makes the next access load again from Preferences; the stored values themselves are not
        // touched.
        codes = null;
        deadZone = DefaultDeadZone;
        sensitivity = DefaultSensitivity;
        version = 0;
    }
}
