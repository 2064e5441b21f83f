using Ktp;
using Huddle.Engine;

namespace Huddle.Board.Seats;

/// <summary>The lobby's line on playing at the board itself, shown while a seat here is free and the board has room.</summary>
public sealed class LocalSeatHint : Behaviour
{
    public const string Text = "Or play here: ← →, A D, J L or keypad 4 6 together; a pad: Start";

    public Label? label;
    /// <summary>What the hint gives way to while it shows (the lobby's notice, in the same place).</summary>
    public GameObject? yieldsTo;

    protected override void Update()
    {
        var server = KtpServer.Instance();
        bool room = server != null && server.Controllers.Count < KtpWire.MaxControllers;
        bool show = room && LocalSeats.Of(World).AnyFree && !(yieldsTo?.activeSelf ?? false);
        if (label != null && label.gameObject.activeSelf != show) label.gameObject.SetActive(show);
    }
}
