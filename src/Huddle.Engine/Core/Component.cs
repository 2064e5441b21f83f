namespace Huddle.Engine;

/// <summary>Anything attached to a <see cref="GameObject"/>. Components can be switched on and off.</summary>
public abstract class Component
{

    /// <summary>The object this component is attached to; set when attached.</summary>
    public GameObject gameObject { get; internal set; } = null!;

    /// <summary>Shorthand for the object's transform.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The world the object lives in.</summary>
    public World World => gameObject.World;

    /// <summary>Switched-off components take part in nothing (no handlers, no drawing, no contacts).</summary>
    public bool enabled
    {
        get => isEnabled;
        set
        {
            if (value == isEnabled) return;
            isEnabled = value;
            gameObject?.World.Ui.Changed();
        }
    }

    private bool isEnabled = true;

    /// <summary>True when enabled and its object is active in the hierarchy and not destroyed.</summary>
    public bool IsActive => enabled && gameObject.activeInHierarchy && !gameObject.IsDestroyed;

    /// <summary>Called once when attached to an object (or when the object is created).</summary>
    internal virtual void Attached() { }

    /// <summary>Called once when the object is destroyed.</summary>
    internal virtual void Detached() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
}
