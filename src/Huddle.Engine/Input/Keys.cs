namespace Huddle.Engine;

/// <summary>Keyboard keys the game uses; the backend maps its own codes onto these.</summary>
public enum Key
{
    None = 0,
    Space, Enter, Escape, Backspace, Delete, Tab, Left, Right, Up, Down, Home, End, F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Plus, Minus, LeftShift, RightShift, LeftControl, RightControl,
    // The keypad's digits are keys of their own: a player may hold them while the digit row picks games.
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
}

public enum TouchPhase { Began, Moved, Stationary, Ended }

/// <summary>One finger (or the mouse's left button) on the screen, in pixels, y down.</summary>
public struct Touch
{
    public int fingerId;
    public System.Numerics.Vector2 position;
    public TouchPhase phase;
}

public enum GamepadButton { A, B, X, Y, DpadLeft, DpadRight, DpadUp, DpadDown, LeftShoulder, RightShoulder, Start, Back }

/// <summary>A pad's stick axes, each from -1 to 1 (x right, y down).</summary>
public enum GamepadAxis { LeftX, LeftY }
