/*
 * Each call to Poll copies one frame of device state into the given InputState: focus first, then
 * keys, typed text, mouse and gamepads. Between calls it keeps the last focus state and the click
 * tracking in missed, so it is meant to run once per frame on one instance.
 */
using RL = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Huddle.Engine.Raylib;

/// <summary>Reads raylib's keyboard, text, mouse and gamepads into the engine's input.</summary>
internal sealed class RaylibInput
{
    public const int MaxPads = 4;

    private readonly X11Watch? x11;
    private readonly MissedClicks missed = new();

    public RaylibInput(X11Watch? x11) { this.x11 = x11; }

    private readonly HashSet<RL.KeyboardKey> pressedThisFrame = new();
    private bool wasFocused = true;

    public void Poll(InputState input)
    {
        bool focused = IsWindowFocused();
        // Runs only on the frame where focus goes from held to lost.
        if (wasFocused && !focused) input.ReleaseAll();
        wasFocused = focused;

        // The queue holds presses that were released again within the same frame; IsKeyDown misses those.
        pressedThisFrame.Clear();
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed()) pressedThisFrame.Add((RL.KeyboardKey)k);
        foreach (var (key, codes) in KeyMap.Keys)
        {
            bool down = false, pressed = false;
            foreach (var code in codes)
            {
                down |= IsKeyDown(code);
                pressed |= pressedThisFrame.Contains(code);
            }
            // A key tapped within one frame has pressed true and down false, so it gets KeyDown
            // and then KeyUp in this same pass.
            if (down || pressed) input.KeyDown(key);
            if (!down) input.KeyUp(key);
        }

        for (int cp = GetCharPressed(); cp != 0; cp = GetCharPressed())
        {
            // Drops control characters and surrogates; ConvertFromUtf32 would throw on a value
            // such as 0xD800.
            if (cp < 0x20 || cp == 0x7F || !System.Text.Rune.IsValid(cp)) continue;
            input.Type(char.ConvertFromUtf32(cp));
        }

        var pointer = GetMousePosition();
        input.Mouse(pointer, IsMouseButtonDown(RL.MouseButton.Left));
        bool inside = focused && pointer.X >= 0 && pointer.Y >= 0 && pointer.X < GetScreenWidth() && pointer.Y < GetScreenHeight();
        x11?.Drain();
        int raw = x11?.TakePresses() ?? 0;
        // Presses count as 0 when the pointer is outside or the window unfocused, and also without
        // an X11Watch.
        if (missed.Poll(inside ? raw : 0, IsMouseButtonPressed(RL.MouseButton.Left))) input.Tap(pointer);

        for (int pad = 0; pad < MaxPads; pad++)
        {
            bool available = IsGamepadAvailable(pad);
            // Reported before the skip, so an absent pad is passed on as disconnected.
            input.PadConnected(pad, available);
            if (!available) continue;
            foreach (var (button, code) in KeyMap.PadButtons)
                input.PadButton(pad, button, IsGamepadButtonDown(pad, code));
            foreach (var (axis, code) in KeyMap.PadAxes)
                input.PadAxis(pad, axis, GetGamepadAxisMovement(pad, code));
        }
    }
}
