using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A scene object: name, tag, transform, shown or hidden, and the components attached to it.
/// Objects belong to one <see cref="World"/>; creating one registers it there.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool shown = true;

    public GameObject(World world, string name = "Object", Transform? parent = null)
    {
        World = world;
        this.name = name;
        transform = new Transform(this);
        if (parent != null) transform.SetParent(parent);
        world.RegisterObject(this);
    }

    public World World { get; }
    public string name { get; set; }
    public string tag { get; set; } = "";
    public Transform transform { get; }

    /// <summary>Objects marked so survive scene loads (with their children).</summary>
    public bool DontDestroyOnLoad { get; set; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Keeps running, with its children, while the scene is paused: the menu over a paused game.</summary>
    public bool RunsWhilePaused { get; set; }

    /// <summary>
    /// Whether a scene pause holds this object: it belongs to the scene (its root does not survive
    /// loads) and neither it nor a parent runs while paused.
    /// </summary>
    public bool PausesWithScene
    {
        get
        {
            for (var t = transform; ; t = t.parent)
            {
                if (t.gameObject.RunsWhilePaused) return false;
                if (t.parent == null) return !t.gameObject.DontDestroyOnLoad;
            }
        }
    }

    /// <summary>Whether the scene pause holds this object now.</summary>
    public bool IsPaused => World.ScenePause.IsPaused && PausesWithScene;

    /// <summary>Whether this object itself is shown.</summary>
    public bool activeSelf => shown;

    /// <summary>Shown, and every parent shown too.</summary>
    public bool activeInHierarchy
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
                if (!t.gameObject.shown) return false;
            return true;
        }
    }

    /// <summary>Shows or hides the object and its children.</summary>
    public void SetActive(bool value)
    {
        if (value == shown) return;
        shown = value;
        World.Ui.Changed();
    }

    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's first <see cref="UiRect"/>, if any: what GetComponent would find.</summary>
    internal UiRect? Rect { get; private set; }

    /// <summary>The object's first <see cref="VerticalList"/>, if any.</summary>
    internal VerticalList? List { get; private set; }

    /// <summary>The object's first <see cref="UiElement"/>, if any, and whether it has more.</summary>
    internal UiElement? Element { get; private set; }
    internal bool ManyElements { get; private set; }

    /// <summary>Attaches a component and runs its creation handler.</summary>
    public T Add<T>(T component) where T : Component
    {
        if (component.gameObject != null && component.gameObject != this)
            throw new InvalidOperationException("Component is attached to another object already.");
        component.gameObject = this;
        components.Add(component);
        World.Ui.Changed();
        // The interface asks for these of every object it lays out and draws, twice a frame.
        if (component is UiRect rect) Rect ??= rect;
        else if (component is VerticalList list) List ??= list;
        else if (component is UiElement element)
        {
            if (Element == null) Element = element;
            else ManyElements = true;
        }
        component.Attached();
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in components)
            if (c is T t) into.Add(t);
        foreach (var child in transform.Children)
            child.gameObject.GetComponentsInChildren(into);
    }

    /// <summary>
    /// Destroys the object and its children: destruction handlers run now, the object leaves the
    /// update lists at the next structural flush of the frame.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        DestroyTree();
        transform.parent?.DetachChild(transform);
    }

    // Children leave their parent's list in one sweep at the end, not one search each: destroying
    // a long list stays linear.
    private void DestroyTree()
    {
        IsDestroyed = true;
        World.Ui.Changed();
        DestroyChildTrees();
        foreach (var c in components)
        {
            if (c is Behaviour b)
            {
                try { b.RunDestroy(); }
                catch (Exception e) { Log.Error($"OnDestroy of {b.GetType().Name} on '{name}' failed: {e}"); }
            }
            c.Detached();
        }
        World.UnregisterObject(this);
    }

    private void DestroyChildTrees()
    {
        var children = transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            // A destruction handler may have taken others with it.
            if (i >= children.Count) continue;
            var child = children[i].gameObject;
            if (!child.IsDestroyed) child.DestroyTree();
        }
        transform.DropDestroyedChildren();
    }

    /// <summary>Destroys every child, keeping this object.</summary>
    public void DestroyChildren() => DestroyChildTrees();

    public override string ToString() => name;

    /// <summary>Convenience for setup code: position in world space.</summary>
    public GameObject At(Vector3 position) { transform.position = position; return this; }
}
