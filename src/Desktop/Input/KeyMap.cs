/*
 * Pairs engine keys and gamepad buttons with raylib's by matching enum names, so a key whose name
 * agrees on both sides needs no entry here. BuildKeys runs once at type initialisation and passes
 * each engine key through RaylibName, which rewrites the names that differ. DesktopInput walks the
 * tables each frame to read states, and calls FromRaylib for the reverse direction when it drains
 * the key queue.
 */
using Crawlsim.Engine;
using Raylib_cs;

namespace Crawlsim.Desktop.Input;

/// <summary>The engine's keys and gamepad buttons and their raylib counterparts.</summary>
internal static class KeyMap
{
    // Declared before Keys: static fields initialise in order, and BuildKeys needs it.
    private static readonly string[] DigitNames = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };

    /// <summary>Pairs of (engine key, raylib key) for every engine key raylib knows.</summary>
    public static readonly (Key key, KeyboardKey raylib)[] Keys = BuildKeys();

    /// <summary>
    /// DesktopInput uses each button's numeric value as an index into a 32-entry array without a
    /// range check, so values listed here must stay below 32.
    /// </summary>
    public static readonly (PadButton button, GamepadButton raylib)[] PadButtons =
    {
        (PadButton.FaceDown, GamepadButton.RightFaceDown), (PadButton.FaceRight, GamepadButton.RightFaceRight),
        (PadButton.FaceLeft, GamepadButton.RightFaceLeft), (PadButton.FaceUp, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.LeftTrigger, GamepadButton.LeftTrigger2), (PadButton.RightTrigger, GamepadButton.RightTrigger2),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Home, GamepadButton.Middle),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        foreach (Key k in Enum.GetValues<Key>())
        {
            if (k == Key.None) continue;
            // A key whose rewritten name raylib lacks is dropped silently, so it is neither polled
            // nor found by FromRaylib.
            if (Enum.TryParse(RaylibName(k.ToString()), out KeyboardKey rk) && rk != KeyboardKey.Null) list.Add((k, rk));
        }
        return list.ToArray();
    }

    private static string RaylibName(string name)
    {
        // "Digit7" has length 6 and '7' at index 5, which gives DigitNames[7], "Seven".
        if (name.StartsWith("Digit", StringComparison.Ordinal) && name.Length == 6) return DigitNames[name[5] - '0'];
        if (name.StartsWith("Keypad", StringComparison.Ordinal))
        {
            var rest = name["Keypad".Length..];
            // "KeypadMinus" becomes "KpSubtract"; a rest without a special case is kept, so
            // "Keypad5" would become "Kp5".
            return "Kp" + rest switch { "Minus" => "Subtract", "Plus" => "Add", "Equals" => "Equal", _ => rest };
        }
        return name switch { "Equals" => "Equal", "Menu" => "KeyboardMenu", _ => name };
    }

    public static Key FromRaylib(int raylibKey)
    {
        // Linear scan, run only for keys taken from the queue; an unmapped code ends as Key.None.
        for (int i = 0; i < Keys.Length; i++) if ((int)Keys[i].raylib == raylibKey) return Keys[i].key;
        return Key.None;
    }
}
