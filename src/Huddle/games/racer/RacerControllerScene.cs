/*
 * Builds the phone's side of Racer with both roles present from the start: the road with its
 * warning markers for a spotter, and two large buttons for the driver. StateManager receives the
 * parts of both roles and the texts that name the role, so switching needs no rebuilding. Button
 * presses go to the RacerInputTransmitter, while ObstacleManager makes markers from MarkerTemplate
 * on the road. The console commands press and release work the same buttons through Hold.
 */
using System.Numerics;
using Huddle.Controllers;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Racer;

/// <summary>
/// "Controller - Racer": the spotter's lane view with its warning markers, or the driver's two big
/// steering buttons, whichever the board last said; a header says which.
/// </summary>
public static class RacerControllerScene
{
    /// <summary>Where the markers meet the runner on the phone's road.</summary>
    public const float RunnerLineX = 1.7f;

    public static void Build(World world)
    {
        var screen = ControllerGameScreen.Create(world, "Racer controller");
        var color = screen.PlayerColor;
        var canvas = screen.Canvas;

        var tracks = new GameObject(world, "Tracks");
        var generator = tracks.Add(new TrackGenerator { track = RacerBoardScene.LaneTemplate(12) });
        // The line takes its height from the generator's lane count and lane height, so the
        // generator has to exist first.
        RunnerLine(world, tracks.transform, generator);
        tracks.Add(new LaneLabels { generator = generator, fromLeft = 0.04f });
        tracks.Add(new ObstacleManager { generator = generator, blockTemplate = MarkerTemplate() });
        var effect = new GameObject(world, "Spotter effect").Add(new ScreenEffect { vignette = 0.8f, tint = new Color(0, 0, 0, 0.08f) });

        var transmitter = screen.Root.Add(new RacerInputTransmitter());
        // The role text and hint end at 200 + 70 = 270, so the 300 keeps the buttons below them,
        // and the badge band stays free at the bottom.
        var steering = UiKit.Node(canvas, "Steering", UiKit.Fill(0, 300, 0, ControllerUi.BadgeBand));
        var up = Half(steering, "Up", top: true, color.Shade(0.12f), "↑  W", Key.Up, Key.W, Key.Right);
        var down = Half(steering, "Down", top: false, color.Shade(-0.12f), "↓  S", Key.Down, Key.S, Key.Left);
        // Up is the transmitter's Right and Down its Left; exchanging them would turn the steering
        // round.
        up.onPress += transmitter.Right;
        down.onPress += transmitter.Left;

        var role = UiKit.Text(canvas, "", 110, UiKit.Ink, UiKit.Rect(UiKit.Top, new(0, 70), new(1000, 130), new(0.5f, 0)), name: "Role");
        var hint = UiKit.Text(canvas, "", 50, UiKit.Muted, UiKit.Rect(UiKit.Top, new(0, 200), new(1000, 70), new(0.5f, 0)), name: "Role hint");
        var spotting = UiKit.Node(canvas, "Spotting", UiKit.Fill());
        UiKit.Text(spotting, "The blocks reach the runner at the white line", 44, UiKit.Muted,
            UiKit.Rect(UiKit.Bottom, new(0, -ControllerUi.BadgeBand), new(1000, 70), new(0.5f, 1)), name: "Legend");
        ControllerUi.BottomSeatBadge(canvas);
        // Starts with alpha 0, so it is invisible until its colour is changed.
        var flash = UiKit.Panel(canvas, UiKit.Fill(), new Color(1, 1, 1, 0), 0, "Flash");

        // The canvas given here is the steering node alone, so the role text, hint and badge lie
        // outside it.
        screen.Root.Add(new StateManager
        {
            canvas = steering,
            colorScript = screen.Color,
            tracks = tracks,
            spotterInterface = spotting,
            postProcessVolume = effect,
            roleText = role,
            roleHint = hint,
            flash = flash,
        });

        // The Part names the buttons Left (down) and Right (up); the console speaks those names.
        screen.Command("press", args => Hold(args, down, up, true));
        screen.Command("release", args => Hold(args, down, up, false));
    }

    /// <summary>
    /// Returns null when the command is done or changes nothing, and otherwise a text saying why it
    /// was refused. Only the exact words left and right count, and exactly one argument is
    /// accepted.
    /// </summary>
    private static string? Hold(string[] args, Button left, Button right, bool held)
    {
        var button = args.Length == 1 ? args[0] switch { "left" => left, "right" => right, _ => null } : null;
        if (button == null) return "usage: press|release left|right";
        // Hidden buttons are refused, so the console cannot steer from a phone that is spotting.
        if (!button.IsActive || !button.gameObject.activeInHierarchy) return "the steering buttons show only while this phone drives";
        // A repeated press is not passed on: after "press left", a second one changes nothing
        // until "release left".
        if (held == button.IsPressed) return null;
        button.SetHeld(held);
        return null;
    }

    private static Button Half(GameObject parent, string name, bool top, Color fill, string keys, params Key[] hotkeys)
    {
        // Y grows downwards, so the top half spans 0 to 0.5. The negative size takes 48 off the
        // width and 36 off the height, which leaves 36 between the two halves.
        var rect = new UiRect
        {
            anchorMin = new Vector2(0, top ? 0 : 0.5f),
            anchorMax = new Vector2(1, top ? 0.5f : 1),
            sizeDelta = new Vector2(-48, -36),
        };
        var go = UiKit.Node(parent, name, rect);
        // These shades equal the ones Build puts into the fill; change both together, or the
        // halves will not keep their first colours.
        PlayerTint.Follow(go.Add(new UiImage { color = fill, cornerRadius = 56 }), top ? 0.12f : -0.12f);
        var button = go.Add(new Button());
        button.keys.AddRange(hotkeys);
        UiKit.Picture(go, UiKit.Rect(UiKit.Center, new(0, -30), new(340, 340)), top ? ChevronUp : ChevronDown, UiKit.DarkInk.WithAlpha(0.85f), "Arrow");
        UiKit.Text(go, keys, 48, UiKit.DarkInk.WithAlpha(0.7f), UiKit.Rect(UiKit.Center, new(0, 190), new(400, 70)), name: "Keys");
        return button;
    }

    /// <summary>
    /// For up, dir is -1, which puts the tip above the centre and the ends below it. In the 340
    /// square used here the tip is 68 up, the ends are 61.2 down and 115.6 to each side, and the
    /// stroke is 54.4 thick.
    /// </summary>
    private static Picture Chevron(bool up) => new DrawnPicture((list, r, tint) =>
    {
        float s = MathF.Min(r.Width, r.Height);
        float dir = up ? -1 : 1;
        var c = r.Center;
        var strip = list.LineStrip(3, s * 0.16f, tint, tint, true);
        strip[0] = c + new Vector2(-s * 0.34f, -dir * s * 0.18f);
        strip[1] = c + new Vector2(0, dir * s * 0.2f);
        strip[2] = c + new Vector2(s * 0.34f, -dir * s * 0.18f);
    });

    private static readonly Picture ChevronUp = Chevron(true);
    private static readonly Picture ChevronDown = Chevron(false);

    /// <summary>A faint line across the road where the blocks meet the runner.</summary>
    private static void RunnerLine(World world, Transform road, TrackGenerator generator)
    {
        var line = new GameObject(world, "Runner line", road);
        // The extra 0.3 lets the line stand out 0.15 beyond the road at each end: six lanes of
        // height 1 would give 6.3.
        float height = generator.trackHeight * generator.numberOfTracks + 0.3f;
        // 0.75 is half a marker's width of 1.5, so the line lies at the marker's right edge when
        // its centre is at RunnerLineX. Change it along with the marker's size.
        line.transform.position = new Vector3(RunnerLineX + 0.75f, 0, 0);
        line.Add(new ShapeRenderer { shape = ShapeKind.Box, size = new Vector2(0.08f, height), color = GlobalColors.whiteColor.WithAlpha(0.85f), SortingOrder = 5 });
    }

    public static Template<ControllerObstacle> MarkerTemplate() => new((world, go) =>
    {
        go.name = "Warning";
        var block = go.Add(new ShapeRenderer { shape = ShapeKind.RoundedBox, size = new Vector2(1.5f, 0.8f), detail = 0.14f, SortingOrder = 10 });
        // The caption is a child of the marker, so it moves with it, and order 11 keeps it above
        // the block's 10.
        var text = new GameObject(world, "Callout", go.transform);
        var caption = text.Add(new TextRenderer { size = 0.3f, color = GlobalColors.whiteColor, SortingOrder = 11 });
        return go.Add(new ControllerObstacle { colorRenderer = block, caption = caption, toX = RunnerLineX });
    });
}
