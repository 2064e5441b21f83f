using System.Numerics;

namespace Huddle.Engine;

/// <summary>A rectangle in pixels: left, top, width, height (y down).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Places an interface object inside its parent's rectangle, in reference pixels (y down): anchors
/// pick points of the parent (0..1), the pivot picks the point of this rectangle that sits at
/// <see cref="anchoredPosition"/> from the anchor; <see cref="sizeDelta"/> is the size, or what is added
/// to the anchors' span when they differ.
/// </summary>
public sealed class UiRect : Component
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f), anchorMaxValue = new(0.5f, 0.5f), pivotValue = new(0.5f, 0.5f);
    private Vector2 anchoredPositionValue, sizeDeltaValue = new(100, 100);

    public Vector2 anchorMin { get => anchorMinValue; set => Set(ref anchorMinValue, value); }

    public Vector2 anchorMax { get => anchorMaxValue; set => Set(ref anchorMaxValue, value); }

    public Vector2 pivot { get => pivotValue; set => Set(ref pivotValue, value); }

    public Vector2 anchoredPosition { get => anchoredPositionValue; set => Set(ref anchoredPositionValue, value); }

    public Vector2 sizeDelta { get => sizeDeltaValue; set => Set(ref sizeDeltaValue, value); }

    // Layout is redone only after something it reads has changed.
    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value) return;
        field = value;
        gameObject?.World.Ui.Changed();
    }

    /// <summary>Where the rectangle ended up on screen at the last layout pass.</summary>
    public ScreenRect Rect { get; internal set; }

    /// <summary>Pixels per reference pixel at the last layout pass.</summary>
    public float Scale { get; internal set; } = 1;

    /// <summary>Anchored at one point with a fixed size.</summary>
    public UiRect At(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        pivot = pivotPoint ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (left, top, right, bottom).</summary>
    public UiRect Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = new Vector2((left - right) / 2, (top - bottom) / 2);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    internal void Layout(ScreenRect parent, float scale)
    {
        Scale = scale;
        float ax0 = parent.X + parent.Width * anchorMin.X, ax1 = parent.X + parent.Width * anchorMax.X;
        float ay0 = parent.Y + parent.Height * anchorMin.Y, ay1 = parent.Y + parent.Height * anchorMax.Y;
        float w = (ax1 - ax0) + sizeDelta.X * scale;
        float h = (ay1 - ay0) + sizeDelta.Y * scale;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X * scale;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y * scale;
        Rect = new ScreenRect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }
}

/// <summary>The root of an interface: lays out on a reference resolution and scales with the window.</summary>
public sealed class Canvas : Component
{
    private Vector2 referenceResolutionValue = new(1920, 1080);
    private int sortOrderValue;

    public Vector2 referenceResolution
    {
        get => referenceResolutionValue;
        set { if (referenceResolutionValue != value) { referenceResolutionValue = value; gameObject?.World.Ui.Changed(); } }
    }

    /// <summary>Canvases are drawn in this order, after the world.</summary>
    public int sortOrder
    {
        get => sortOrderValue;
        set { if (sortOrderValue != value) { sortOrderValue = value; gameObject?.World.Ui.Changed(); } }
    }

    /// <summary>
    /// Canvases from this order up are drawn over the renderers that draw over the interface, so a
    /// menu stays readable over a celebration.
    /// </summary>
    public const int TopLayer = 1000;

    internal override void Attached() => World.Ui.Register(this);
}

/// <summary>Something the interface draws inside its object's <see cref="UiRect"/>.</summary>
public abstract class UiElement : Behaviour
{
    public UiRect? RectTransform => gameObject.Rect;

    internal abstract void DrawUi(DrawList list, UiRect rect);
}

/// <summary>Lays out the children of its object top to bottom, each at its own height.</summary>
public sealed class VerticalList : Component
{
    private float spacingValue = 12, paddingValue;
    private bool fitHeightValue;

    public float spacing
    {
        get => spacingValue;
        set { if (spacingValue != value) { spacingValue = value; gameObject?.World.Ui.Changed(); } }
    }

    public float padding
    {
        get => paddingValue;
        set { if (paddingValue != value) { paddingValue = value; gameObject?.World.Ui.Changed(); } }
    }

    /// <summary>Grow this object's height to hold all children.</summary>
    public bool fitHeight
    {
        get => fitHeightValue;
        set { if (fitHeightValue != value) { fitHeightValue = value; gameObject?.World.Ui.Changed(); } }
    }

    internal void Arrange(UiRect own)
    {
        float y = padding;
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].gameObject;
            if (!go.activeSelf || go.IsDestroyed) continue;
            var r = go.Rect;
            if (r == null) continue;
            float h = r.sizeDelta.Y;
            r.anchorMin = new Vector2(0, 0);
            r.anchorMax = new Vector2(1, 0);
            r.pivot = new Vector2(0.5f, 0);
            r.anchoredPosition = new Vector2(0, y);
            r.sizeDelta = new Vector2(-2 * padding, h);
            y += h + spacing;
        }
        if (fitHeight) own.sizeDelta = new Vector2(own.sizeDelta.X, Math.Max(0, y - spacing + padding));
    }
}
