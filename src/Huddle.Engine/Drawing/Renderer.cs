namespace Huddle.Engine;

/// <summary>
/// Something drawn in the world. Renderers are painted in order of <see cref="SortingOrder"/>, then of
/// creation; hidden objects and switched-off renderers are not drawn.
/// </summary>
public abstract class Renderer : Component
{
    internal long sequence;

    /// <summary>Paint order: higher is drawn later, on top.</summary>
    public int SortingOrder
    {
        get;
        set
        {
            if (field == value) return;
            field = value;
            gameObject?.World.RenderOrderChanged();
        }
    }

    /// <summary>Painted after the interface (celebrations over a results panel, say).</summary>
    public bool DrawOverInterface { get; set; }

    internal override void Attached() => World.RegisterRenderer(this);
    internal override void Detached() => World.UnregisterRenderer(this);

    /// <summary>Adds this renderer's primitives, converted to screen pixels with the camera.</summary>
    public abstract void Draw(DrawList list, Camera camera);
}
