using Huddle.Board;
using Huddle.Board.Seats;
using Huddle.Games;
using Ktp;

namespace Huddle.Tests.Board.Seats;

/// <summary>
/// A headless board with the real games and its local seats, the keys and pads fed through the
/// headless backend frame by frame, as a window's would be.
/// </summary>
internal sealed class SeatRig : IDisposable
{
    public readonly GameCatalog Catalog = Huddle.Tests.Games.TestGames.Catalog();
    public readonly BoardRig Board;
    public readonly LocalSeats Seats;

    public SeatRig()
    {
        Board = new BoardRig(Catalog);
        Seats = LocalSeats.Of(World);
        Seats.Catalog = Catalog;
        Board.Load(SceneNames.BoardLobby);
        Board.Frame();
    }

    public World World => Board.World;
    public KtpServer Server => Board.Server;
    public HeadlessBackend Input => (HeadlessBackend)Board.Main.Backend;

    public void Frame() => Board.Frame();

    /// <summary>Presses the keys together in one frame, then lets them go in the next.</summary>
    public void Chord(params Key[] keys)
    {
        foreach (var k in keys) Input.Press(k);
        Frame();
        foreach (var k in keys) Input.Release(k);
        Frame();
    }

    public void Tap(Key key) => Chord(key);

    public LocalSeat Seat(string name) => Seats.Seats.Single(s => s.Name == name);

    /// <summary>Joins the groups by their chords and waits until the board lists them all.</summary>
    public LocalSeat[] Join(params KeyGroup[] groups)
    {
        foreach (var g in groups) Chord(g.Left, g.Right);
        Assert.True(Board.Loop.Until(() => groups.All(g => Server.Controllers.Any(c => c.Name == g.Name))), "a seat did not join");
        return groups.Select(g => Seat(g.Name)).ToArray();
    }

    public static KeyGroup Group(string name) => KeyGroup.Standard().Single(g => g.Name == name);

    /// <summary>
    /// From the lobby into a game with the host's keys (its digit, Enter), every seat ready with its
    /// action key, until the game's scene runs and every seat plays it.
    /// </summary>
    public void Play(string game)
    {
        var module = Catalog.ByKey(game) as GameModule ?? throw new ArgumentException(game);
        Tap(module.LobbyKey);
        Tap(Key.Enter);
        Assert.Equal(SceneNames.BoardReady, World.Scenes.ActiveScene);
        Assert.True(Board.Loop.Until(() => Seats.Seats.All(s => s.AwaitingReady)), "the seats were not asked to get ready");
        foreach (var seat in Seats.Seats) Ready(seat.Device);
        Assert.True(Board.Loop.Until(() => World.Scenes.ActiveScene == module.BoardScene && Seats.Seats.All(s => s.Play != null)),
            $"{module.Title} did not start for the seats");
        // The scene's behaviours start in its first frame, after that frame's input: a game piece
        // that subscribes to its player's input there would miss a key pressed before it.
        Frame();
    }

    private void Ready(SeatDevice device)
    {
        if (device is KeyGroup keys) { Tap(keys.Action); return; }
        var pad = ((PadSeat)device).Pad;
        Input.PadButton(pad, GamepadButton.A, true);
        Frame();
        Input.PadButton(pad, GamepadButton.A, false);
        Frame();
    }

    /// <summary>Runs the game past its countdown.</summary>
    public void PastCountdown()
    {
        var countdown = World.FindObjectOfType<Huddle.Kit.CountdownScript>()!;
        Assert.True(Board.Main.RunUntil(() => countdown.IsTriggered, 600), "the countdown did not run out");
    }

    public void Dispose() => Board.Dispose();
}
