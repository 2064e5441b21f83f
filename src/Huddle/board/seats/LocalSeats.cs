using System.Text.Json.Nodes;
using Ktp;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Games;

namespace Huddle.Board.Seats;

/// <summary>
/// The players at the board itself: four key groups and every pad the backend reports. In the lobby
/// a group's left and right together (a pad's Start) joins its seat and leaves it again; a joined
/// seat's keys are its own on every screen, so they click nothing else. A pad that vanishes leaves
/// like a dropped phone. Kept on the app's persistent object, so seats stay joined across scenes.
/// </summary>
public sealed class LocalSeats : Behaviour
{
    private readonly List<SeatDevice> devices = new(KeyGroup.Standard());
    private readonly Dictionary<SeatDevice, LocalSeat> seats = new();
    // Seats in the order they joined: the order of their corners on the board's screen.
    private readonly List<LocalSeat> joinOrder = new();

    /// <summary>The board address seats connect to.</summary>
    public string BoardAddress { get; set; } = "127.0.0.1";

    /// <summary>The games a seat can play: a seat plays a game through its module's seat play.</summary>
    public GameCatalog? Catalog { get; set; }

    /// <summary>The keyboard groups and the pads connected now.</summary>
    public IReadOnlyList<SeatDevice> Devices => devices;

    /// <summary>The seats, joined or on their way in, in the order they joined.</summary>
    public IReadOnlyList<LocalSeat> Seats => joinOrder;

    /// <summary>The seats of a world, made on first use.</summary>
    public static LocalSeats Of(World world)
    {
        var found = world.FindObjectOfType<LocalSeats>();
        if (found != null) return found;
        var go = new GameObject(world, "Local seats") { DontDestroyOnLoad = true };
        return go.Add(new LocalSeats());
    }

    /// <summary>Whether a device of this board has no seat yet.</summary>
    public bool AnyFree => devices.Exists(d => !seats.ContainsKey(d));

    /// <summary>The local seat that is this controller, if it is one.</summary>
    public LocalSeat? SeatOf(Controller controller) =>
        joinOrder.Find(s => ReferenceEquals(s.BoardController, controller));

    /// <summary>The corner of the board's screen that belongs to a seat: 0 top left, 1 top right, 2 bottom left, 3 bottom right, then round again.</summary>
    public int CornerOf(LocalSeat seat) => Math.Max(0, joinOrder.IndexOf(seat));

    protected override void Awake()
    {
        World.InputRead += OnInputRead;
        GameConsole.Of(World)?.RegisterStatus(this, s =>
        {
            var names = new JsonArray();
            foreach (var seat in joinOrder) names.Add(seat.Name);
            s["seats"] = names;
        });
    }

    private void OnInputRead()
    {
        var input = World.Input;
        FollowPads(input);
        // Typing a name, keys are letters: "a" and "d" rolled together must not join WASD.
        bool lobby = World.Scenes.ActiveScene == SceneNames.BoardLobby && KtpServer.Instance() != null && World.Ui.editing == null;
        for (int i = 0; i < devices.Count; i++)
        {
            var device = devices[i];
            seats.TryGetValue(device, out var seat);
            if (lobby && device.JoinGesture(input))
            {
                if (seat == null) Join(device);
                else Leave(seat);
                continue;
            }
            var read = device.Read(input);
            seat?.Tick(read, World);
        }
    }

    // Pads that appeared get a device; those that vanished take their seat with them.
    private void FollowPads(InputState input)
    {
        for (int i = devices.Count - 1; i >= 0; i--)
        {
            if (devices[i] is not PadSeat pad || input.IsPadConnected(pad.Pad)) continue;
            if (seats.TryGetValue(pad, out var seat))
            {
                Log.Info($"{seat.Name}: the pad is gone");
                Leave(seat);
            }
            devices.RemoveAt(i);
        }
        foreach (int pad in input.ConnectedPads)
            if (!devices.Exists(d => d is PadSeat p && p.Pad == pad)) devices.Add(new PadSeat(pad));
    }

    /// <summary>
    /// Joins the seat of one of <see cref="Devices"/>, as its gesture in the lobby does; null when no
    /// board runs, the device already has a seat or the board is full.
    /// </summary>
    public LocalSeat? Join(SeatDevice device)
    {
        var server = KtpServer.Instance();
        if (server == null || seats.ContainsKey(device) || !devices.Contains(device)) return null;
        var input = World.Input;
        if (server.Controllers.Count + joinOrder.Count(s => !s.IsJoined) >= KtpWire.MaxControllers)
        {
            Log.Info($"{device.Name} cannot join: all {KtpWire.MaxControllers} seats are taken");
            return null;
        }
        var seat = new LocalSeat(this, device, StoredName(device), new KtpConnection(BoardAddress, server.Port));
        seats[device] = seat;
        joinOrder.Add(seat);
        device.Claim(input, true);
        // The keys of the gesture itself are still down: they must not steer or ready the seat.
        device.HoldBack(input);
        return seat;
    }

    /// <summary>The settings key of a device's own name for its seat.</summary>
    public static string NameSetting(SeatDevice device) => "seatName." + device.Name;

    private string StoredName(SeatDevice device)
    {
        var stored = World.Settings.GetString(NameSetting(device))?.Trim();
        return string.IsNullOrEmpty(stored) ? device.Name : stored;
    }

    /// <summary>
    /// Gives a seat a name of its own, kept in the settings: a joined player's name never changes,
    /// so the seat leaves and joins again under it. An empty name gives the device's own back.
    /// </summary>
    public void Rename(LocalSeat seat, string name)
    {
        name = name.Trim();
        if (name.Length > KtpWire.MaxNameLength) name = name[..KtpWire.MaxNameLength];
        if (name == seat.Name || !joinOrder.Contains(seat)) return;
        if (name.Length == 0 || name == seat.Device.Name) World.Settings.DeleteKey(NameSetting(seat.Device));
        else World.Settings.SetString(NameSetting(seat.Device), name);
        World.Settings.Save();
        Leave(seat);
        Join(seat.Device);
    }

    private void Leave(LocalSeat seat)
    {
        seat.Leave();
        Forget(seat);
    }

    internal void Forget(LocalSeat seat)
    {
        if (!joinOrder.Remove(seat)) return;
        seats.Remove(seat.Device);
        seat.Device.Claim(World.Input, false);
    }

    /// <summary>Every seat leaves (the board is closing).</summary>
    public void LeaveAll()
    {
        foreach (var seat in joinOrder.ToArray()) Leave(seat);
    }

    protected override void OnDestroy()
    {
        World.InputRead -= OnInputRead;
        GameConsole.Of(World)?.Unregister(this);
        LeaveAll();
    }
}
