/*
 * Builds the phone screen on which a Paint player aims and jumps. Build lays out the canvas first,
 * then adds two transmitters to the screen's root, which turn input into messages. The aim
 * transmitter reads touches and keys itself each frame and turns the arrow picture it is given,
 * while the side buttons reach the other transmitter through their press and release events.
 * Console commands go through the same transmitters and buttons. The Reach and AimArrow pictures
 * only draw.
 */
using System.Globalization;
using System.Numerics;
using Huddle.Controllers;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Paint;

/// <summary>
/// "Controller - Paint": the aiming area over the upper 65 % of the screen, the arrow that turns
/// with the aim from the point near the bottom, and the small left and right controls beside it.
/// </summary>
public static class PaintControllerScene
{
    private static readonly Color Ink = new(0, 0.137f, 0.212f, 0.85f);

    public static void Build(World world)
    {
        var screen = ControllerGameScreen.Create(world, "Paint controller");
        var canvas = screen.Canvas;
        var color = screen.PlayerColor;

        // Only shows where to aim. PaintJumpInputTransmitter tests touches against its own
        // inputAreaStartY, 0.35 from the bottom, which is this 0.65 from the top, so the two must
        // change together.
        var area = UiKit.Panel(canvas, new UiRect { anchorMin = new Vector2(0, 0), anchorMax = new Vector2(1, 0.65f), sizeDelta = new Vector2(-48, -48) },
            color.Shade(0.22f), 56, "Aiming area").gameObject;
        PlayerTint.Follow(area.GetComponent<UiImage>()!, 0.22f);
        UiKit.Text(area, "Hold here to aim", 92, Ink, UiKit.Rect(UiKit.Top, new(0, 150), new(980, 120), new(0.5f, 0)), name: "Hint");
        UiKit.Text(area, "let go to jump", 64, Ink.WithAlpha(0.6f), UiKit.Rect(UiKit.Top, new(0, 280), new(980, 90), new(0.5f, 0)), name: "Hint 2");
        UiKit.Text(area, "Keys: hold Space, turn with ← →, let go to jump  ·  Esc leaves", 36, Ink.WithAlpha(0.55f),
            UiKit.Rect(UiKit.Top, new(0, 400), new(980, 60), new(0.5f, 0)), name: "Keys");

        // The point aimed from, 15 % up from the bottom, and the arrow turning about it.
        var reference = new Vector2(0, 1920 * (1 - 0.15f));
        // The reference point lies 1920 × 0.85 = 1632 units below the top centre. It has to agree
        // with the transmitter's referencePointerPos (0.5, 0.15), or the arrow would turn about
        // another point than the one angles are measured from.
        UiKit.Picture(canvas, UiKit.Rect(UiKit.TopLeft + new Vector2(0.5f, 0), reference, new(1160, 1160)), Reach, Ink.WithAlpha(0.22f), "Reach");
        var arrow = UiKit.Picture(canvas, UiKit.Rect(UiKit.TopLeft + new Vector2(0.5f, 0), reference, new(1160, 1160)), AimArrow, Ink, "Arrow");
        UiKit.Panel(canvas, UiKit.Rect(UiKit.TopLeft + new Vector2(0.5f, 0), reference, new(120, 120)), Ink, 60, "Painter");

        // Between the side controls, under the painter.
        ControllerUi.BottomSeatBadge(canvas);

        var jump = screen.Root.Add(new PaintJumpInputTransmitter { pointer = arrow });
        var lr = screen.Root.Add(new PaintLRInputTransmitter());
        // The transmitter also reads these keys to turn the aim while Space or Up is held.
        var left = Side(canvas, "Left", -1, Key.Left, Key.A);
        var right = Side(canvas, "Right", 1, Key.Right, Key.D);
        left.onPress += lr.Left;
        left.onRelease += lr.Release;
        right.onPress += lr.Right;
        right.onRelease += lr.Release;

        screen.Command("aim", args =>
        {
            // The invariant culture makes "12.5" parse alike under every system language.
            // ConsoleAim takes NaN as 0 and clamps the rest to the jump's limit.
            if (args.Length != 1 || !float.TryParse(args[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float degrees))
                return "usage: aim DEGREES";
            jump.ConsoleAim(degrees);
            return null;
        });
        // Only asks for the jump: after an aim, one Update passes with that aim held, and the next
        // drops it and sends the jump.
        screen.Command("jump", _ => { jump.ConsoleJump(); return null; });
        screen.Command("press", args => SteeringHalves.Hold(args, left, right, true));
        screen.Command("release", args => SteeringHalves.Hold(args, left, right, false));
    }

    private static Button Side(GameObject canvas, string name, int side, params Key[] keys)
    {
        var anchor = side < 0 ? UiKit.BottomLeft : UiKit.BottomRight;
        // The pivot is the button's own bottom corner on its side, so the 250 unit square sits 40
        // units in from both screen edges.
        var rect = UiKit.Rect(anchor, new(side < 0 ? 40 : -40, -40), new(250, 250), new(side < 0 ? 0 : 1, 1));
        var go = UiKit.Node(canvas, name, rect);
        go.Add(new UiImage { color = new Color(1, 1, 1, 0.28f), cornerRadius = 60 });
        var button = go.Add(new Button());
        button.keys.AddRange(keys);
        UiKit.Picture(go, UiKit.Rect(UiKit.Center, Vector2.Zero, new(140, 140)), side < 0 ? SteeringHalves.SteerLeft : SteeringHalves.SteerRight, Ink, "Chevron");
        return button;
    }

    /// <summary>The fan an aim can take: 75 degrees either side of straight up, from the picture's centre.</summary>
    private static readonly Picture Reach = new DrawnPicture((list, r, tint) =>
    {
        var c = r.Center;
        float half = r.Height / 2;
        var fan = list.LineStrip(PaintFanPoints, half * 0.02f, tint, tint, true);
        for (int i = 0; i < PaintFanPoints; i++)
        {
            // Runs evenly from -75 to 75 in steps of 6.25 degrees: point 0 is -75, point 12 is 0
            // and point 24 is 75.
            float degrees = -75 + 150f * i / (PaintFanPoints - 1);
            float rad = degrees * MathF.PI / 180;
            // Sine gives x and negated cosine y, because y grows downwards here: 0 degrees gives
            // (0, -1), straight up.
            fan[i] = c + new Vector2(MathF.Sin(rad), -MathF.Cos(rad)) * half * 0.98f;
        }
        foreach (float side in new[] { -1f, 1f })
        {
            float rad = side * 75 * MathF.PI / 180;
            // Each side edge fades in from clear at the centre to full tint at the rim.
            var edge = list.LineStrip(2, half * 0.02f, tint.WithAlpha(0), tint, true);
            edge[0] = c;
            edge[1] = c + new Vector2(MathF.Sin(rad), -MathF.Cos(rad)) * half * 0.98f;
        }
    });

    /// <summary>
    /// Must be at least 2, since the angle step divides by one less.
    /// </summary>
    private const int PaintFanPoints = 25;

    /// <summary>An arrow from the picture's centre straight up (at rotation 0) to near its top edge.</summary>
    private static readonly RotatablePicture AimArrow = new UpArrow();

    private sealed class UpArrow : RotatablePicture
    {
        public override void Draw(DrawList list, ScreenRect r, Color tint, float rotation)
        {
            // Straight up at rotation 0.
            var f = new TurnedFrame(r, rotation + 90);
            var shaft = list.LineStrip(2, r.Height * 0.035f, tint.WithAlpha(tint.a * 0.25f), tint, true);
            shaft[0] = f.At(0.12f, 0);
            // The shaft runs on to 0.78, past the head's base at 0.74, so no gap shows between
            // them.
            shaft[1] = f.At(0.78f, 0);
            Span<Vector2> head = stackalloc Vector2[] { f.At(0.74f, -0.13f), f.At(0.98f, 0), f.At(0.74f, 0.13f) };
            list.Polygon(head, tint);
        }
    }
}
