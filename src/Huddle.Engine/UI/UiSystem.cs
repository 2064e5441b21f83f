using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// Lays out, draws and feeds input to the interface: every <see cref="Canvas"/> and the objects under
/// it, painted after the world in hierarchy order (later siblings on top).
/// </summary>
public sealed class UiSystem
{
    private readonly World world;
    private readonly List<Canvas> canvases = new();
    private readonly List<Selectable> hitOrder = new();
    private readonly Dictionary<int, Selectable> pressedByFinger = new();
    // Buttons a key went down on: that key's release goes to them, wherever input goes meanwhile.
    private readonly List<(Key Key, Button Button)> pressedByKey = new();
    private readonly List<Canvas> ordered = new();
    private GameObject? openOverlay;

    internal UiSystem(World world) { this.world = world; }

    /// <summary>The control selected now (the last one pressed or moved to with the keyboard).</summary>
    public GameObject? currentSelected { get; set; }

    /// <summary>The text field being edited, if any.</summary>
    public TextField? editing { get; internal set; }

    internal void Register(Canvas c)
    {
        canvases.Add(c);
        Changed();
    }

    // What the layout and the hit order read moves this on: rectangles, the tree, what is shown or
    // switched on. A screen at rest then lays out and collects nothing a frame.
    private long version = 1, laidOutAt, collectedAt, topOverlayAt;
    private GameObject? topOverlay;
    private Vector2 laidOutFor;

    /// <summary>Notes that the interface's layout or its tree may have changed.</summary>
    internal void Changed() => version++;

    /// <summary>Moves on whenever an object is shown, hidden, switched, added, moved or destroyed.</summary>
    internal long Version => version;

    private static bool Held(InputState input, Key key) => input.GetKey(key) || input.GetKeyUp(key);

    private void Prune() => canvases.RemoveAll(static c => c.gameObject.IsDestroyed);

    /// <summary>Lays out every canvas for the current screen size.</summary>
    public void Layout()
    {
        var screen = world.ScreenSize;
        if (laidOutAt == version && laidOutFor == screen) return;
        // Taken before: a list that fits its height changes a rectangle laid out earlier in the pass.
        laidOutAt = version;
        laidOutFor = screen;
        Prune();
        foreach (var canvas in canvases)
        {
            if (!canvas.gameObject.activeInHierarchy) continue;
            var reference = canvas.referenceResolution;
            float scale = MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
            var rect = new ScreenRect(0, 0, screen.X, screen.Y);
            var own = canvas.gameObject.Rect;
            if (own != null) { own.Rect = rect; own.Scale = scale; }
            LayoutChildren(canvas.gameObject, rect, scale);
        }
    }

    private static void LayoutChildren(GameObject parent, ScreenRect rect, float scale)
    {
        var list = parent.List;
        var parentRect = parent.Rect;
        if (list != null && parentRect != null) list.Arrange(parentRect);
        var children = parent.transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            if (go.IsDestroyed || !go.activeSelf) continue;
            var r = go.Rect;
            var childRect = rect;
            if (r != null) { r.Layout(rect, scale); childRect = r.Rect; }
            LayoutChildren(go, childRect, scale);
        }
    }

    // Canvases by sort order, ties in creation order; rebuilt in place so a frame allocates nothing.
    private List<Canvas> Ordered()
    {
        ordered.Clear();
        foreach (var c in canvases)
        {
            if (c.gameObject.IsDestroyed) continue;
            int at = ordered.Count;
            while (at > 0 && ordered[at - 1].sortOrder > c.sortOrder) at--;
            ordered.Insert(at, c);
        }
        return ordered;
    }

    /// <summary>Draws the canvases below <see cref="Canvas.TopLayer"/>, or those from it up.</summary>
    internal void Draw(DrawList list, bool topLayer)
    {
        if (!topLayer) Layout();
        foreach (var canvas in Ordered())
            if ((canvas.sortOrder >= Canvas.TopLayer) == topLayer && canvas.gameObject.activeInHierarchy && canvas.enabled)
                DrawTree(list, canvas.gameObject);
    }

    private static void DrawTree(DrawList list, GameObject go)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        var rect = go.Rect;
        if (rect != null && go.Element is { } element)
        {
            if (!go.ManyElements)
            {
                if (element.enabled) element.DrawUi(list, rect);
            }
            else
            {
                var components = go.Components;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is UiElement e && e.enabled) e.DrawUi(list, rect);
            }
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) DrawTree(list, children[i].gameObject);
    }

    /// <summary>Controls that take input, topmost first; notes the topmost open overlay on the way.</summary>
    private void CollectHitOrder()
    {
        if (collectedAt == version) return;
        collectedAt = version;
        hitOrder.Clear();
        openOverlay = null;
        foreach (var canvas in Ordered())
            if (canvas.gameObject.activeInHierarchy && canvas.enabled) Collect(canvas.gameObject);
        hitOrder.Reverse();
    }

    private void Collect(GameObject go)
    {
        if (go.IsDestroyed || !go.activeSelf) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Selectable s && s.enabled) hitOrder.Add(s);
            else if (components[i] is Overlay { enabled: true }) openOverlay = go; // drawn later is on top
        }
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject);
    }

    /// <summary>
    /// Whether key input reaches <paramref name="target"/> now: no overlay is open, or the target lies
    /// inside the topmost one. Scripts that read keys themselves ask this first.
    /// </summary>
    public bool KeysReach(GameObject target) => Inside(target, TopOverlayNow());

    private bool Reaches(GameObject target) => Inside(target, openOverlay);

    private static bool Inside(GameObject target, GameObject? overlay)
    {
        if (overlay == null) return true;
        for (var t = target.transform; t != null; t = t.parent)
            if (t.gameObject == overlay) return true;
        return false;
    }

    // The same answer as the frame's hit order gives, without touching the lists a frame iterates.
    private GameObject? TopOverlayNow()
    {
        if (topOverlayAt == version) return topOverlay;
        topOverlayAt = version;
        return topOverlay = FindTopOverlay();
    }

    private GameObject? FindTopOverlay()
    {
        GameObject? top = null;
        int topOrder = int.MinValue;
        foreach (var canvas in canvases)
        {
            if (canvas.gameObject.IsDestroyed || !canvas.gameObject.activeInHierarchy || !canvas.enabled || canvas.sortOrder < topOrder) continue;
            var found = LastOverlayIn(canvas.gameObject);
            if (found == null) continue;
            top = found;
            topOrder = canvas.sortOrder;
        }
        return top;
    }

    private static GameObject? LastOverlayIn(GameObject go)
    {
        if (go.IsDestroyed || !go.activeSelf) return null;
        GameObject? found = go.GetComponent<Overlay>() is { enabled: true } ? go : null;
        var children = go.transform.Children;
        for (int i = 0; i < children.Count; i++) found = LastOverlayIn(children[i].gameObject) ?? found;
        return found;
    }

    private Selectable? HitTest(Vector2 p)
    {
        foreach (var s in hitOrder)
        {
            var r = s.gameObject.Rect;
            if (r != null && r.Rect.Contains(p)) return Reaches(s.gameObject) ? s : null;
        }
        return null;
    }

    /// <summary>Routes this frame's pointer and key input to the controls.</summary>
    internal void ProcessInput()
    {
        using var phase = world.Phase.Enter();
        Layout();
        CollectHitOrder();
        var input = world.Input;

        foreach (var s in hitOrder) s.IsHovered = false;
        var hover = HitTest(input.PointerPosition);
        if (hover != null) hover.IsHovered = true;

        var touches = input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.phase == TouchPhase.Began)
            {
                var hit = HitTest(touch.position);
                if (editing != null && hit != editing) editing.EndEdit();
                if (hit == null || !hit.interactable) continue;
                currentSelected = hit.gameObject;
                pressedByFinger[touch.fingerId] = hit;
                hit.PointerDown(PressSource.Finger(touch.fingerId));
            }
            else if (touch.phase == TouchPhase.Ended && pressedByFinger.Remove(touch.fingerId, out var held))
            {
                var r = held.gameObject.Rect;
                held.PointerUp(PressSource.Finger(touch.fingerId), r != null && r.Rect.Contains(touch.position) && !held.gameObject.IsDestroyed);
            }
        }

        if (editing != null)
        {
            if (editing.gameObject.IsDestroyed || !editing.IsActive) { editing = null; }
            else
            {
                // A quick chord (both keys down and up between two polls) leaves Control released by the frame.
                bool control = Held(input, Key.LeftControl) || Held(input, Key.RightControl);
                if (control && input.GetKeyDown(Key.A)) editing.SelectAll();
                else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Home) || input.GetKeyDown(Key.End)) editing.Deselect();
                if (input.TypedText.Length > 0) editing.Type(input.TypedText);
                if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.Delete) && editing.AllSelected) editing.Backspace();
                if (input.GetKeyDown(Key.Enter)) editing.EndEdit(submitted: true);
                else if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Tab)) editing.EndEdit();
                ReleaseKeys(input);
                return; // keys belong to the field while it is edited
            }
        }

        foreach (var s in hitOrder)
        {
            if (s is not Button b || b.keys.Count == 0 || !b.IsActive || !Reaches(b.gameObject)) continue;
            foreach (var k in b.keys)
            {
                if (!input.GetKeyDown(k)) continue;
                currentSelected = b.gameObject;
                pressedByKey.Add((k, b));
                b.PointerDown(PressSource.Of(k));
            }
        }
        // After the presses, so a key that went down and up within one frame still clicks.
        ReleaseKeys(input);

        if (input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Down) && !AnyKeyBound(Key.Down) || input.GetKeyDown(Key.Up) && !AnyKeyBound(Key.Up))
            MoveSelection(input.GetKeyDown(Key.Up) || input.GetKey(Key.LeftShift) ? -1 : 1);
        if (input.GetKeyDown(Key.Enter) && !AnyKeyBound(Key.Enter))
        {
            var sel = currentSelected?.GetComponent<Selectable>();
            if (sel != null && sel.IsActive && sel.interactable && Reaches(sel.gameObject)) sel.Submit();
        }
    }

    private void ReleaseKeys(InputState input)
    {
        for (int i = 0; i < pressedByKey.Count; i++)
        {
            var (key, button) = pressedByKey[i];
            bool gone = button.gameObject.IsDestroyed;
            if (!gone && !input.GetKeyUp(key)) continue;
            pressedByKey.RemoveAt(i--);
            // A key that went down before an overlay opened comes up, but clicks nothing under it.
            if (!gone) button.PointerUp(PressSource.Of(key), Reaches(button.gameObject));
        }
    }

    private bool AnyKeyBound(Key key)
    {
        foreach (var s in hitOrder)
            if (s is Button b && b.IsActive && b.keys.Contains(key) && Reaches(b.gameObject)) return true;
        return false;
    }

    private void MoveSelection(int direction)
    {
        var order = hitOrder.Where(s => s.interactable && s.IsActive && Reaches(s.gameObject)).Reverse().ToList();
        if (order.Count == 0) return;
        int at = order.FindIndex(s => s.gameObject == currentSelected);
        int next = at < 0 ? (direction > 0 ? 0 : order.Count - 1) : (at + direction + order.Count) % order.Count;
        currentSelected = order[next].gameObject;
    }
}
