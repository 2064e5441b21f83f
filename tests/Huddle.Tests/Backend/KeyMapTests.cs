/*
 * Checks the tables that tie engine keys and gamepad buttons to raylib codes, read directly
 * without a window. The whole-table tests compare them with the enums, so a new enum member
 * without a mapping fails, while the theory pins single pairs that such a comparison cannot judge.
 */
using Huddle.Engine.Raylib;
using RL = Raylib_cs;

namespace Huddle.Tests.Backend;

public class KeyMapTests
{
    [Fact]
    public void Every_engine_key_is_reachable_and_no_raylib_key_presses_two()
    {
        var mapped = KeyMap.Keys.Select(k => k.Key).ToList();
        var expected = Enum.GetValues<Key>().Where(k => k != Key.None);
        // Sorting makes the table's order irrelevant but keeps duplicates, so a key with two rows
        // fails too.
        Assert.Equal(expected.OrderBy(k => k), mapped.OrderBy(k => k));

        // A key may list several raylib codes, so the lists are flattened before looking for
        // repeats.
        var codes = KeyMap.Keys.SelectMany(k => k.Raylib).ToList();
        Assert.Equal(codes.Count, codes.Distinct().Count());
    }

    [Theory]
    [InlineData(Key.A, RL.KeyboardKey.A)]
    [InlineData(Key.Q, RL.KeyboardKey.Q)]
    [InlineData(Key.Z, RL.KeyboardKey.Z)]
    [InlineData(Key.Digit0, RL.KeyboardKey.Zero)]
    [InlineData(Key.Digit7, RL.KeyboardKey.Seven)]
    [InlineData(Key.Digit9, RL.KeyboardKey.Nine)]
    [InlineData(Key.Keypad4, RL.KeyboardKey.Kp4)]
    [InlineData(Key.Enter, RL.KeyboardKey.KpEnter)]
    [InlineData(Key.Plus, RL.KeyboardKey.Equal)]
    [InlineData(Key.Escape, RL.KeyboardKey.Escape)]
    public void Keys_land_on_their_namesakes(Key key, RL.KeyboardKey code)
    {
        Assert.Contains(code, KeyMap.Keys.Single(k => k.Key == key).Raylib);
    }

    [Fact]
    public void Every_gamepad_button_is_mapped_once()
    {
        Assert.Equal(Enum.GetValues<GamepadButton>().OrderBy(b => b), KeyMap.PadButtons.Select(p => p.Button).OrderBy(b => b));
        Assert.Equal(KeyMap.PadButtons.Length, KeyMap.PadButtons.Select(p => p.Raylib).Distinct().Count());
    }
}
