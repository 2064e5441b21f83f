using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Controllers;

/// <summary>Pieces shared by the controller's portrait screens.</summary>
public static class ControllerUi
{
    /// <summary>A pill in the top left corner with a chevron and a caption, worked by Escape too.</summary>
    public static Button CornerButton(GameObject canvas, string caption, Action onClick, Color? hintColor = null)
    {
        var button = UiKit.Button(canvas, "", UiKit.Rect(UiKit.TopLeft, new(40, 50), new(300, 110), new(0, 0)), UiKit.Card, onClick,
            name: caption, keys: Key.Escape);
        UiKit.Picture(button.gameObject, UiKit.Rect(new(0, 0.5f), new(18, 0), new(70, 70), new(0, 0.5f)), Pictures.Back, UiKit.Ink, "Chevron");
        UiKit.Text(button.gameObject, caption, 48, UiKit.Ink, UiKit.Fill(96, 0, 20, 0), TextAlign.Start, "Caption");
        UiKit.Text(canvas, "Esc", 32, hintColor ?? UiKit.Muted, UiKit.Rect(UiKit.TopLeft, new(360, 80), new(120, 50), new(0, 0)), TextAlign.Start, "Esc hint");
        return button;
    }

    /// <summary>The leave button of a joined screen, wired to <see cref="LeaveLobby"/> and the console's "leave".</summary>
    public static Button LeaveButton(GameObject root, GameObject canvas, Color? hintColor = null)
    {
        var leave = root.Add(new LeaveLobby());
        var button = CornerButton(canvas, "Leave", () =>
        {
            AudioManager.Instance?.Play("Click");
            leave.CloseConnection();
        }, hintColor);
        leave.button = button;
        return button;
    }

    /// <summary>Side of the seat badge on the game screens: about 55 px on a phone held in hand.</summary>
    public const float BadgeSize = 170;

    /// <summary>The strip kept free along the bottom of a game screen for the seat badge.</summary>
    public const float BadgeBand = BadgeSize + 40;

    /// <summary>The seat badge centred in the bottom band.</summary>
    public static UiImage BottomSeatBadge(GameObject canvas) =>
        SeatBadge(canvas, UiKit.Rect(UiKit.Bottom, new(0, -20), new(BadgeSize, BadgeSize), new(0.5f, 1)));

    /// <summary>
    /// The seat's shape in the player's colour on a dark disc, so it reads on the player's own colour too;
    /// it follows a new colour in the frame the board gives it.
    /// </summary>
    public static UiImage SeatBadge(GameObject parent, UiRect rect)
    {
        float side = MathF.Min(rect.sizeDelta.X, rect.sizeDelta.Y);
        var disc = UiKit.Panel(parent, rect, UiKit.DarkInk.WithAlpha(0.85f), side / 2, "Seat badge").gameObject;
        var mark = UiKit.Picture(disc, UiKit.Fill(side * 0.1f, side * 0.1f, side * 0.1f, side * 0.1f), SeatShapes.Mark, GlobalColors.whiteColor, "Seat shape");
        PlayerTint.Follow(mark, 0);
        return mark;
    }

    /// <summary>A spinner and a line under it, for waiting.</summary>
    public static GameObject Waiting(GameObject parent, string line, Vector2 position, string name = "Waiting")
    {
        var holder = UiKit.Node(parent, name, UiKit.Rect(UiKit.Top, position, new(900, 260), new(0.5f, 0)));
        var spinner = UiKit.Picture(holder, UiKit.Rect(UiKit.Top, Vector2.Zero, new(130, 130), new(0.5f, 0)), Pictures.Spinner, GlobalColors.turquoiseColor, "Spinner");
        spinner.gameObject.Add(new SimpleSpinScript { spinSpeed = -240 });
        UiKit.Text(holder, line, 50, UiKit.Muted, UiKit.Rect(UiKit.Top, new(0, 170), new(900, 70), new(0.5f, 0)), name: "Line");
        return holder;
    }
}
