/*
 * Builds interface trees out of game objects: a root made by Canvas, then nodes hung below it,
 * each holding a UiRect for layout and usually one component that draws or takes input. Text,
 * Panel, Picture, Button and Field go through Node, which attaches the rect first, and then return
 * the component they added, so callers reach the object itself through its gameObject. Button and
 * Field are composites that put a Label on a child node. Nothing is kept here between calls; the
 * static fields are fixed colours, sizes and anchors.
 */
using System.Numerics;
using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>Builders for the game's interface, so every screen shares one look.</summary>
public static class UiKit
{
    /// <summary>
    /// Landscape layout size, and below it the same two numbers swapped for portrait; positions and
    /// font sizes on a canvas are meant in these units.
    /// </summary>
    public static readonly Vector2 BoardReference = new(1920, 1080);
    public static readonly Vector2 ControllerReference = new(1080, 1920);

    /// <summary>Text on dark backgrounds.</summary>
    public static readonly Color Ink = GlobalColors.whiteColor;
    /// <summary>Text on light buttons.</summary>
    public static readonly Color DarkInk = GlobalColors.backgroundColor;
    /// <summary>Quieter text: hints, captions.</summary>
    public static readonly Color Muted = new(0.62f, 0.70f, 0.76f, 1);
    /// <summary>Cards and panels on the background.</summary>
    public static readonly Color Card = Color.FromBytes(12, 56, 80);
    public static readonly Color CardLight = Color.FromBytes(22, 74, 102);

    public static UiRect Rect(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        new UiRect().At(anchor, position, size, pivot);

    public static UiRect Fill(float left = 0, float top = 0, float right = 0, float bottom = 0) =>
        new UiRect().Fill(left, top, right, bottom);

    /// <summary>
    /// Anchors are fractions of the parent with y growing downwards, so the top edge is y = 0 and
    /// the bottom edge y = 1.
    /// </summary>
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 0);
    public static readonly Vector2 Bottom = new(0.5f, 1);
    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 BottomRight = new(1, 1);

    /// <summary>A root canvas on the given reference resolution.</summary>
    public static GameObject Canvas(World world, Vector2 reference, string name = "Canvas", int order = 0)
    {
        var go = new GameObject(world, name);
        go.Add(new UiRect());
        go.Add(new Canvas { referenceResolution = reference, sortOrder = order });
        return go;
    }

    /// <summary>
    /// The child takes its world from the parent, so a whole tree stays in the world its canvas was
    /// made in.
    /// </summary>
    public static GameObject Node(GameObject parent, string name, UiRect rect)
    {
        var go = new GameObject(parent.World, name, parent.transform);
        go.Add(rect);
        return go;
    }

    /// <summary>
    /// The size here is the font size; the box the text is laid out in comes from the rect.
    /// </summary>
    public static Label Text(GameObject parent, string text, float size, Color color, UiRect rect,
        TextAlign horizontal = TextAlign.Center, string name = "Text", bool wrap = false)
    {
        var go = Node(parent, name, rect);
        return go.Add(new Label { text = text, fontSize = size, color = color, horizontal = horizontal, wrap = wrap });
    }

    public static UiImage Panel(GameObject parent, UiRect rect, Color color, float radius = 0, string name = "Panel")
    {
        var go = Node(parent, name, rect);
        return go.Add(new UiImage { color = color, cornerRadius = radius });
    }

    /// <summary>
    /// SeatShapes.Mark chooses its shape from the tint it is drawn with, so a seat's mark needs
    /// that seat's palette colour here.
    /// </summary>
    public static UiImage Picture(GameObject parent, UiRect rect, Picture picture, Color tint, string name = "Picture")
    {
        var go = Node(parent, name, rect);
        return go.Add(new UiImage { picture = picture, color = tint });
    }

    /// <summary>A rounded button with a centred caption; keys work it too.</summary>
    public static Button Button(GameObject parent, string caption, UiRect rect, Color fill, Action? onClick,
        Color? textColor = null, float fontSize = 56, string? name = null, params Key[] keys)
    {
        var go = Node(parent, name ?? caption, rect);
        // Half the height caps the rounding: a button 60 high gets radius 30 and fully round ends,
        // one 100 high gets 36.
        go.Add(new UiImage { color = fill, cornerRadius = Math.Min(36, rect.sizeDelta.Y / 2) });
        var button = go.Add(new Button());
        button.keys.AddRange(keys);
        if (onClick != null) button.onClick += onClick;
        // An empty caption creates no label, and Caption then returns null. The label must stay a
        // direct child, because Caption looks no deeper.
        if (caption.Length > 0)
            Text(go, caption, fontSize, textColor ?? DarkInk, Fill(24, 0, 24, 0), name: "Caption");
        return button;
    }

    /// <summary>The caption label of a button made by <see cref="Button"/>.</summary>
    public static Label? Caption(Button button) => button.gameObject.transform.Children
        .Select(c => c.gameObject.GetComponent<Label>()).FirstOrDefault(l => l != null);

    /// <summary>A text field on a card: the text label inside, the placeholder shown while empty.</summary>
    public static TextField Field(GameObject parent, string name, UiRect rect, string placeholder, int limit, float fontSize = 60)
    {
        var go = UiKit.Node(parent, name, rect);
        go.Add(new UiImage { color = UiKit.CardLight, cornerRadius = 28, outline = 4, outlineColor = new Color(1, 1, 1, 0.25f) });
        // Made before the field because the TextField is handed this label; it starts empty, and
        // the placeholder goes to the field instead.
        var label = UiKit.Text(go, "", fontSize, UiKit.Ink, UiKit.Fill(36, 0, 36, 0), TextAlign.Start, "Text");
        label.shrinkToFit = true;
        return go.Add(new TextField { characterLimit = limit, placeholder = placeholder, textLabel = label });
    }
}
