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
    private readonly StringBuilder typed = new();
    private bool mouseWasDown;

    /// <summary>Current touches; the mouse's left button is touch 0.</summary>
    public IReadOnlyList<Touch> Touches => touches;
    public int touchCount => touches.Count;

    /// <summary>The pointer position in pixels (mouse or first touch).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Text typed this frame.</summary>
    public string TypedText => typed.ToString();

    public bool GetKey(Key key) => held.Contains(key);
    public bool GetKeyDown(Key key) => pressed.Contains(key);
    public bool GetKeyUp(Key key) => released.Contains(key);

    public bool GetButton(int pad, GamepadButton button) => padHeld.Contains((pad, button));
    public bool GetButtonDown(int pad, GamepadButton button) => padPressed.Contains((pad, button));

    /// <summary>Starts a new frame of input: edges are cleared, held keys stay.</summary>
    public void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        padPressed.Clear();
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
        else padHeld.Remove((pad, button));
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

    /// <summary>Releases everything held (when the window loses focus, say).</summary>
    public void ReleaseAll()
    {
        foreach (var k in held) released.Add(k);
        held.Clear();
        padHeld.Clear();
    }
}
