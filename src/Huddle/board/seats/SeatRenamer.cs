using Ktp;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Board.Seats;

/// <summary>
/// The lobby's way to rename a seat at the board: clicking its entry in the player list opens a field
/// over its name; Enter keeps the new name (stored, so the seat joins under it next time too), Esc or
/// an empty field keeps the old. A joined player's name never changes, so the seat joins again under
/// the new one.
/// </summary>
public sealed class SeatRenamer : Behaviour
{
    public ControllerListViewModel? list;
    private TextField? open;
    private int rebuildsSeen = -1;

    /// <summary>The field open now, if any.</summary>
    public TextField? Field => open;

    protected override void Update()
    {
        if (list == null || list.Rebuilds == rebuildsSeen) return;
        // The entries were made anew: the seats among them get their click again.
        rebuildsSeen = list.Rebuilds;
        var server = KtpServer.Instance();
        if (server == null) return;
        int i = 0;
        foreach (var entry in list.Entries)
        {
            var controller = i < server.Controllers.Count ? server.Controllers[i] : null;
            i++;
            if (controller == null || LocalSeats.Of(World).SeatOf(controller) is not { } seat) continue;
            var button = entry.gameObject.Add(new Button());
            button.onClick += () => Open(seat, entry);
        }
    }

    private void Open(LocalSeat seat, ControllerViewModel entry)
    {
        if (open != null && !open.gameObject.IsDestroyed) open.gameObject.Destroy();
        var f = UiKit.Field(entry.gameObject, "Seat name", UiKit.Fill(60, 2, 8, 2), seat.Device.Name, KtpWire.MaxNameLength, 42);
        f.text = seat.Name;
        f.selectAllOnEdit = true;
        f.onEndEdit = _ => Close(seat, f);
        f.onSubmit = name => { LocalSeats.Of(World).Rename(seat, name); Close(seat, f); };
        open = f;
        World.Ui.currentSelected = f.gameObject;
        f.BeginEdit();
    }

    private void Close(LocalSeat seat, TextField f)
    {
        if (!f.gameObject.IsDestroyed) f.gameObject.Destroy();
        if (ReferenceEquals(open, f)) open = null;
    }
}
