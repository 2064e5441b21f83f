using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Controllers;

/// <summary>
/// The controls of a game steered with two buttons: two big halves of the screen in the player's
/// colour, left (keys Left and A) and right (Right and D), a hint along the top, and the console's
/// <c>press</c> and <c>release left|right</c>, which hold and let go of them as a thumb would.
/// </summary>
public static class SteeringHalves
{
    public static (Button Left, Button Right) Build(ControllerGameScreen screen, string hint)
    {
        var color = screen.PlayerColor;
        var canvas = screen.Canvas;
        var left = Half(canvas, "Left", new Vector2(0, 0), color.Shade(-0.12f), flip: true, "← / A", Key.Left, Key.A);
        var right = Half(canvas, "Right", new Vector2(1, 0), color.Shade(0.12f), flip: false, "→ / D", Key.Right, Key.D);
        // The seat's shape sits under the seam, in a band of its own below the thumbs.
        ControllerUi.BottomSeatBadge(canvas);
        // Each half carries its own part of the hint: a caption across both would sit on two buttons.
        var parts = hint.Split('·', 2, StringSplitOptions.TrimEntries);
        Caption(left.gameObject, parts[0]);
        if (parts.Length > 1) Caption(right.gameObject, parts[1]);

        screen.Command("press", args => Hold(args, left, right, true));
        screen.Command("release", args => Hold(args, left, right, false));
        return (left, right);
    }

    /// <summary>The console's press or release of the left or right button, as a thumb would; null when done.</summary>
    public static string? Hold(string[] args, Button left, Button right, bool held)
    {
        var button = args.Length == 1 ? args[0] switch { "left" => left, "right" => right, _ => null } : null;
        if (button == null) return "usage: press|release left|right";
        if (held == button.IsPressed) return null;
        button.SetHeld(held);
        return null;
    }

    private static Picture Chevron(bool pointsLeft) => new DrawnPicture((list, r, tint) =>
    {
        float s = MathF.Min(r.Width, r.Height);
        float dir = pointsLeft ? -1 : 1;
        var c = r.Center;
        var strip = list.LineStrip(3, s * 0.16f, tint, tint, true);
        strip[0] = c + new Vector2(-dir * s * 0.18f, -s * 0.34f);
        strip[1] = c + new Vector2(dir * s * 0.2f, 0);
        strip[2] = c + new Vector2(-dir * s * 0.18f, s * 0.34f);
    });

    /// <summary>The chevrons on the halves, for other left and right controls.</summary>
    public static readonly Picture SteerLeft = Chevron(true);
    public static readonly Picture SteerRight = Chevron(false);

    private static void Caption(GameObject half, string text) =>
        UiKit.Text(half, text, 46, new Color(0, 0.137f, 0.212f, 0.75f), UiKit.Rect(UiKit.Top, new(0, 48), new(480, 70), new(0.5f, 0)), name: "Hint");

    private static Button Half(GameObject canvas, string name, Vector2 anchor, Color fill, bool flip, string keys, params Key[] hotkeys)
    {
        var rect = new UiRect
        {
            anchorMin = new Vector2(anchor.X == 0 ? 0 : 0.5f, 0),
            anchorMax = new Vector2(anchor.X == 0 ? 0.5f : 1, 1),
            sizeDelta = new Vector2(-24, -24 - ControllerUi.BadgeBand),
            anchoredPosition = new Vector2(0, -ControllerUi.BadgeBand / 2),
        };
        var go = UiKit.Node(canvas, name, rect);
        PlayerTint.Follow(go.Add(new UiImage { color = fill, cornerRadius = 48 }), anchor.X == 0 ? -0.12f : 0.12f);
        var button = go.Add(new Button());
        button.keys.AddRange(hotkeys);
        var arrow = flip ? SteerLeft : SteerRight;
        UiKit.Picture(go, UiKit.Rect(UiKit.Center, new(0, -40), new(300, 300)), arrow, new Color(0, 0.137f, 0.212f, 0.85f), "Arrow");
        UiKit.Text(go, keys, 44, new Color(0, 0.137f, 0.212f, 0.7f), UiKit.Rect(UiKit.Center, new(0, 170), new(400, 70)), name: "Keys");
        return button;
    }
}
