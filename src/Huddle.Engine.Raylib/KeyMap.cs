/*
 * Pairs the engine's keys, gamepad buttons and stick axes with raylib's codes, as tables to be
 * walked rather than looked up by key. The two gamepad tables are written out one to one, while
 * the key table is built by code, since one engine key may have several raylib keys. All three are
 * filled once, when the class is first used.
 */
using RL = Raylib_cs;

namespace Huddle.Engine.Raylib;

/// <summary>Which raylib keys and gamepad buttons stand for the engine's.</summary>
internal static class KeyMap
{
    /// <summary>Every engine key but None, with the raylib keys that press it.</summary>
    public static readonly (Key Key, RL.KeyboardKey[] Raylib)[] Keys = Build();

    /// <summary>
    /// Face buttons are matched by position, not by letter: A is the bottom one, B the right, X the
    /// left, Y the top.
    /// </summary>
    public static readonly (GamepadButton Button, RL.GamepadButton Raylib)[] PadButtons =
    {
        (GamepadButton.A, RL.GamepadButton.RightFaceDown),
        (GamepadButton.B, RL.GamepadButton.RightFaceRight),
        (GamepadButton.X, RL.GamepadButton.RightFaceLeft),
        (GamepadButton.Y, RL.GamepadButton.RightFaceUp),
        (GamepadButton.DpadLeft, RL.GamepadButton.LeftFaceLeft),
        (GamepadButton.DpadRight, RL.GamepadButton.LeftFaceRight),
        (GamepadButton.DpadUp, RL.GamepadButton.LeftFaceUp),
        (GamepadButton.DpadDown, RL.GamepadButton.LeftFaceDown),
        (GamepadButton.LeftShoulder, RL.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, RL.GamepadButton.RightTrigger1),
        (GamepadButton.Start, RL.GamepadButton.MiddleRight),
        (GamepadButton.Back, RL.GamepadButton.MiddleLeft),
    };

    public static readonly (GamepadAxis Axis, RL.GamepadAxis Raylib)[] PadAxes =
    {
        (GamepadAxis.LeftX, RL.GamepadAxis.LeftX),
        (GamepadAxis.LeftY, RL.GamepadAxis.LeftY),
    };

    /// <summary>
    /// Runs from the initializer of Keys, before the tables below it are filled, so it must not
    /// read them.
    /// </summary>
    private static (Key, RL.KeyboardKey[])[] Build()
    {
        var list = new List<(Key, RL.KeyboardKey[])>
        {
            (Key.Space, [RL.KeyboardKey.Space]),
            (Key.Enter, [RL.KeyboardKey.Enter, RL.KeyboardKey.KpEnter]),
            (Key.Escape, [RL.KeyboardKey.Escape]),
            (Key.Backspace, [RL.KeyboardKey.Backspace]),
            (Key.Delete, [RL.KeyboardKey.Delete]),
            (Key.Tab, [RL.KeyboardKey.Tab]),
            (Key.Left, [RL.KeyboardKey.Left]),
            (Key.Right, [RL.KeyboardKey.Right]),
            (Key.Up, [RL.KeyboardKey.Up]),
            (Key.Down, [RL.KeyboardKey.Down]),
            (Key.Home, [RL.KeyboardKey.Home]),
            (Key.End, [RL.KeyboardKey.End]),
            (Key.F11, [RL.KeyboardKey.F11]),
            // '+' shares its key with '=' on most layouts.
            (Key.Plus, [RL.KeyboardKey.Equal, RL.KeyboardKey.KpAdd]),
            (Key.Minus, [RL.KeyboardKey.Minus, RL.KeyboardKey.KpSubtract]),
            (Key.LeftShift, [RL.KeyboardKey.LeftShift]),
            (Key.RightShift, [RL.KeyboardKey.RightShift]),
            (Key.LeftControl, [RL.KeyboardKey.LeftControl]),
            (Key.RightControl, [RL.KeyboardKey.RightControl]),
        };
        // Counts on both enums listing the letters in unbroken order: i = 2 pairs Key.A + 2 with
        // raylib's C. A member inserted among the engine's letters would shift the later pairs
        // without a compile error.
        for (int i = 0; i < 26; i++)
            list.Add((Key.A + i, [RL.KeyboardKey.A + i]));
        for (int i = 0; i < 10; i++)
        {
            list.Add((Key.Digit0 + i, [RL.KeyboardKey.Zero + i]));
            // Unlike Enter, Plus and Minus, keypad digits stay apart from the top row: i = 7 adds
            // Digit0 + 7 and Keypad0 + 7 as two entries.
            list.Add((Key.Keypad0 + i, [RL.KeyboardKey.Kp0 + i]));
        }
        return list.ToArray();
    }
}
