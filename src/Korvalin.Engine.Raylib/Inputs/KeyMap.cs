/*
 * Pairs engine keys and gamepad buttons with raylib's in two tables that RaylibInput walks every
 * frame to copy the held state. The key table is computed once when the type is initialised, the
 * button table is written out. A key or button without a row is not polled there, so a new one
 * needs its pair added here.
 */
using Korvalin.Engine.Inputs;
using Raylib_cs;
using EngineGamepadButton = Korvalin.Engine.Inputs.GamepadButton;
using RlGamepadButton = Raylib_cs.GamepadButton;

namespace Korvalin.Engine.Raylib.Inputs;

/// <summary>The engine's keys and gamepad buttons against raylib's.</summary>
internal static class KeyMap
{
    public static readonly (Key Key, KeyboardKey Raylib)[] Keys = Build();

    /// <summary>
    /// Face buttons are matched by position, not by printed letter: South is the lower one. Raylib
    /// calls the bumpers Trigger1 and the triggers Trigger2. The triggers appear here as on/off
    /// buttons, while RaylibInput also reads them as axes.
    /// </summary>
    public static readonly (EngineGamepadButton Button, RlGamepadButton Raylib)[] GamepadButtons =
    [
        (EngineGamepadButton.South, RlGamepadButton.RightFaceDown),
        (EngineGamepadButton.East, RlGamepadButton.RightFaceRight),
        (EngineGamepadButton.West, RlGamepadButton.RightFaceLeft),
        (EngineGamepadButton.North, RlGamepadButton.RightFaceUp),
        (EngineGamepadButton.LeftBumper, RlGamepadButton.LeftTrigger1),
        (EngineGamepadButton.RightBumper, RlGamepadButton.RightTrigger1),
        (EngineGamepadButton.LeftTrigger, RlGamepadButton.LeftTrigger2),
        (EngineGamepadButton.RightTrigger, RlGamepadButton.RightTrigger2),
        (EngineGamepadButton.Select, RlGamepadButton.MiddleLeft),
        (EngineGamepadButton.Start, RlGamepadButton.MiddleRight),
        (EngineGamepadButton.LeftStick, RlGamepadButton.LeftThumb),
        (EngineGamepadButton.RightStick, RlGamepadButton.RightThumb),
        (EngineGamepadButton.DpadUp, RlGamepadButton.LeftFaceUp),
        (EngineGamepadButton.DpadDown, RlGamepadButton.LeftFaceDown),
        (EngineGamepadButton.DpadLeft, RlGamepadButton.LeftFaceLeft),
        (EngineGamepadButton.DpadRight, RlGamepadButton.LeftFaceRight),
    ];

    /// <summary>
    /// The three loops map runs by offset, which holds only while both enums list those keys
    /// without gaps and in the same order.
    /// </summary>
    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Key.C is 2 past Key.A, so it maps to KeyboardKey.A + 2, which is KeyboardKey.C.
        for (var k = Key.A; k <= Key.Z; k++)
            list.Add((k, KeyboardKey.A + (k - Key.A)));
        // Alpha3 becomes KeyboardKey.Zero + 3, the 3 of the top row and not of the keypad.
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
            list.Add((k, KeyboardKey.Zero + (k - Key.Alpha0)));
        for (var k = Key.F1; k <= Key.F12; k++)
            list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        // Keys outside the runs are paired by hand, as some names differ: Equals is Equal,
        // Backquote is Grave and KeypadPlus is KpAdd. Plus and minus are the only keypad keys
        // mapped.
        list.AddRange(
        [
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Backquote, KeyboardKey.Grave),
            (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket),
            (Key.Backslash, KeyboardKey.Backslash), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract),
        ]);
        return [.. list];
    }
}
