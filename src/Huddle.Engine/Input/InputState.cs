using System.Numerics;
using System.Text;

namespace Huddle.Engine;

/// <summary>
/// What the player did this frame. The backend fills it before each frame; tests set it directly.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();
    private readonly HashSet<Key> released = new();
    private readonly List<Touch> touches = new();
    private readonly HashSet<(int Pad, GamepadButton Button)> padHeld = new();
    private readonly HashSet<(int Pad, GamepadButton Button)> padPressed = new();
    private readonly HashSet<(int Pad, GamepadButton Button)> padReleased = new();
    private readonly Dictionary<(int Pad, GamepadAxis Axis), float> padAxes = new();
    private readonly SortedSet<int> pads = new();
    private readonly HashSet<Key> reserved = new();
    private readonly StringBuilder typed = new();
    private bool mouseWasDown;

    /// <summary>Current touches; the mouse's left button is touch 0.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>The pointer position in pixels (mouse or first touch).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public string TypedText => typed.ToString();

    /// <summary>Whether the key is held; a reserved key reads as never held.</summary>
    public bool GetKey(Key key) => held.Contains(key) && !reserved.Contains(key);
    public bool GetKeyDown(Key key) => pressed.Contains(key) && !reserved.Contains(key);
    public bool GetKeyUp(Key key) => released.Contains(key) && !reserved.Contains(key);

    /// <summary>
    /// Takes a key away from everyone but its owner, who reads it with <see cref="GetReservedKey"/>:
    /// a player's steering key must not also click a button or move the selection.
    /// </summary>
    public void Reserve(Key key) => reserved.Add(key);

    /// <summary>Gives a reserved key back to everyone.</summary>
    public void Unreserve(Key key) => reserved.Remove(key);

    public bool IsReserved(Key key) => reserved.Contains(key);

    /// <summary>Whether the key is held, reserved or not: for the reservation's owner.</summary>
    public bool GetReservedKey(Key key) => held.Contains(key);
    public bool GetReservedKeyDown(Key key) => pressed.Contains(key);

    public bool GetButton(int pad, GamepadButton button) => padHeld.Contains((pad, button));
    public bool GetButtonDown(int pad, GamepadButton button) => padPressed.Contains((pad, button));
    public bool GetButtonUp(int pad, GamepadButton button) => padReleased.Contains((pad, button));

    /// <summary>A stick's axis, from -1 to 1; 0 for a pad that is not connected.</summary>
    public float GetAxis(int pad, GamepadAxis axis) => padAxes.TryGetValue((pad, axis), out var v) ? v : 0;

    /// <summary>The pads connected now, by index, lowest first.</summary>
    public IReadOnlyCollection<int> ConnectedPads => pads;

    public bool IsPadConnected(int pad) => pads.Contains(pad);

    /// <summary>Starts a new frame of input: edges are cleared, held keys stay.</summary>
    public void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        padPressed.Clear();
        padReleased.Clear();
        typed.Clear();
        for (int i = touches.Count - 1; i >= 0; i--)
        {
            if (touches[i].phase == TouchPhase.Ended) touches.RemoveAt(i);
            else { var t = touches[i]; t.phase = TouchPhase.Stationary; touches[i] = t; }
        }
    }

    public void KeyDown(Key key)
    {
        if (held.Add(key)) pressed.Add(key);
    }

    public void KeyUp(Key key)
    {
        if (held.Remove(key)) released.Add(key);
    }

    public void Type(string text) => typed.Append(text);
    public void Type(char c) => typed.Append(c);

    public void PadButton(int pad, GamepadButton button, bool down)
    {
        if (down) { if (padHeld.Add((pad, button))) padPressed.Add((pad, button)); }
        else if (padHeld.Remove((pad, button))) padReleased.Add((pad, button));
    }

    public void PadAxis(int pad, GamepadAxis axis, float value) =>
        padAxes[(pad, axis)] = float.IsFinite(value) ? Math.Clamp(value, -1, 1) : 0;

    /// <summary>A pad appears or vanishes; one that vanishes lets go of everything it held.</summary>
    public void PadConnected(int pad, bool connected)
    {
        if (connected) { pads.Add(pad); return; }
        if (!pads.Remove(pad)) return;
        padHeld.RemoveWhere(b => b.Pad == pad);
        foreach (var axis in Enum.GetValues<GamepadAxis>()) padAxes.Remove((pad, axis));
    }

    /// <summary>Feeds the mouse: position in pixels and whether the left button is down.</summary>
    public void Mouse(Vector2 position, bool leftDown)
    {
        PointerPosition = position;
        int at = touches.FindIndex(t => t.fingerId == 0);
        if (leftDown)
        {
            if (at < 0) touches.Add(new Touch { fingerId = 0, position = position, phase = TouchPhase.Began });
            else
            {
                var t = touches[at];
                t.phase = t.position == position ? TouchPhase.Stationary : TouchPhase.Moved;
                t.position = position;
                touches[at] = t;
            }
        }
        else if (mouseWasDown && at >= 0)
        {
            var t = touches[at];
            t.phase = TouchPhase.Ended;
            t.position = position;
            touches[at] = t;
        }
        mouseWasDown = leftDown;
    }

    /// <summary>
    /// A press and release that both fell between two polls: the touch begins now and ends at the
    /// next <see cref="Mouse"/>, so it still clicks.
    /// </summary>
    public void Tap(Vector2 position)
    {
        PointerPosition = position;
        if (touches.Exists(t => t.fingerId == 0)) return;
        touches.Add(new Touch { fingerId = 0, position = position, phase = TouchPhase.Began });
        mouseWasDown = true;
    }

    /// <summary>Releases everything held (when the window loses focus, say).</summary>
    public void ReleaseAll()
    {
        foreach (var k in held) released.Add(k);
        held.Clear();
        foreach (var b in padHeld) padReleased.Add(b);
        padHeld.Clear();
        padAxes.Clear();
    }
}
