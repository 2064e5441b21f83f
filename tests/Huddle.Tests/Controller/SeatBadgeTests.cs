using System.Numerics;
using Huddle.Controllers;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Controller;

/// <summary>Every game screen of the phone shows the seat's shape, clear of the controls, and follows a new colour.</summary>
[Collection("Ports")]
public sealed class SeatBadgeTests : IDisposable
{
    private PhoneFixture? made;
    private PhoneFixture phone => made ??= Portrait();

    private static PhoneFixture Portrait()
    {
        var backend = new HeadlessBackend(new Vector2(390, 844));
        var fixture = new PhoneFixture(backend: backend);
        fixture.World.ScreenSize = backend.ScreenSize;
        return fixture;
    }

    public void Dispose() => made?.Dispose();

    /// <summary>The seat marks shown on the game's canvas, or on the board's word over it.</summary>
    private List<UiImage> ShownMarks(bool onPanel = false) => phone.World.Objects
        .Where(o => o.activeInHierarchy && (Canvas(o)?.name == "Game state") == onPanel)
        .SelectMany(o => o.Components.OfType<UiImage>())
        .Where(i => ReferenceEquals(i.picture, SeatShapes.Mark) && i.gameObject.name == "Seat shape")
        .ToList();

    private static bool Overlap(ScreenRect a, ScreenRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    /// <summary>The one mark shown, of the seat's shape, large enough to read and over no control or word.</summary>
    private UiImage OneMark(int seat, string where, bool onPanel = false)
    {
        var mark = Assert.Single(ShownMarks(onPanel));
        Assert.Equal(SeatShapes.Shapes[seat], SeatShapes.For(mark.color));
        var at = mark.RectTransform!.Rect;
        Assert.True(at.Width >= 40 && at.Height >= 40, $"{where}: the shape is only {at.Width}x{at.Height} px");
        // The panel over the controls covers them whole: only what is drawn on its canvas counts then.
        var canvas = Canvas(mark.gameObject);
        foreach (var o in phone.World.Objects.Where(o => o.activeInHierarchy && Canvas(o) == canvas))
        {
            bool control = o.GetComponent<Button>() != null;
            bool words = o.GetComponent<Label>() is { } l && !string.IsNullOrWhiteSpace(l.text);
            if ((control || words) && o.Rect is { } r)
                Assert.False(Overlap(at, r.Rect), $"{where}: the shape covers {o.name}");
        }
        return mark;
    }

    private static GameObject? Canvas(GameObject o)
    {
        for (var t = o.transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Huddle.Engine.Canvas>() != null) return t.gameObject;
        return null;
    }

    private void Send(IKtpObject record) =>
        phone.Board.SendFrame((int)record.GetType(), System.Text.Encoding.UTF8.GetString(KtpCodec.Encode(record)));

    [Theory]
    [InlineData("Controller - Achtung", false)]
    [InlineData("Controller - Pong", false)]
    [InlineData("Controller - Paint", false)]
    [InlineData("Controller - Racer", false)]
    [InlineData("Controller - Racer", true)]
    public void Each_game_screen_shows_the_seats_shape_and_follows_a_new_colour_in_the_frame_it_arrives(string scene, bool driving)
    {
        phone.GiveColor(GlobalColors.Colors[3]);
        phone.Load(scene);
        if (driving)
        {
            Send(new RacerSwapDriver(true));
            Assert.True(phone.Loop.Until(() => phone.World.Objects.Any(o => o.name == "Steering" && o.activeInHierarchy)), "the phone never drove");
        }
        phone.Loop.Main.RunFrames(2);
        OneMark(3, scene);

        long frame = -1;
        KtpClient.Instance().ColorChanged += _ => frame = phone.World.Time.FrameCount;
        phone.SendColor(GlobalColors.Colors[4]);
        Assert.True(phone.Loop.Until(() => frame >= 0), "the colour did not arrive");
        Assert.Equal(frame, phone.World.Time.FrameCount);
        Assert.Equal(SeatShapes.Shapes[4], SeatShapes.For(Assert.Single(ShownMarks()).color));

        // The board's word covers the controls; the shape shows on it too.
        Assert.Empty(ShownMarks(onPanel: true));
        Send(new PlayerOut(2, 3));
        Assert.True(phone.Loop.Until(() => phone.Find<GameFollower>().Shown != null), "the knock-out never showed");
        phone.Loop.Main.RunFrames(1);
        OneMark(4, scene + " out", onPanel: true);
    }
}
