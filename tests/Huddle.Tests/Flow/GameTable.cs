namespace Huddle.Tests.Flow;

/// <summary>
/// A board process and one controller process per name, joined and through the game's info screen
/// into its game, in a private network: the common way into every game's whole-flow test. Disposing
/// ends them all.
/// </summary>
public sealed class GameTable : IDisposable
{
    private readonly PrivateNetwork network = new();
    private readonly List<AppProcess> all = new();

    /// <summary>The table's own network, for a process a test starts there later (a player joining again).</summary>
    public PrivateNetwork Network => network;

    public AppProcess Board { get; }
    public IReadOnlyList<AppProcess> Phones { get; }
    /// <summary>The board's events from the game's start on.</summary>
    public int BoardMark { get; }
    /// <summary>Each phone's events from the game's start on.</summary>
    public IReadOnlyList<int> PhoneMarks { get; }
    /// <summary>Runs from the moment the board was seen on its game's screen.</summary>
    public System.Diagnostics.Stopwatch SinceBoardScene { get; } = new();

    /// <param name="title">the game's title as its scenes name it ("Pong").</param>
    public GameTable(string boardName, string gameKey, string title, params string[] names)
    {
        try
        {
            Board = Add(new AppProcess(network, "board", "board", "--name", boardName));
            Board.WaitForScene("Board - Lobby");
            Phones = names.Select(n => Add(new AppProcess(network, n, "controller", "--name", n))).ToList();
            foreach (var c in Phones)
                c.JoinBoard(boardName);
            Board.WaitFor("players", e => AppProcess.Names(e).Length == names.Length);

            BoardMark = Board.Mark();
            PhoneMarks = Phones.Select(p => p.Mark()).ToList();
            Board.Send($"select {gameKey}");
            Board.Send("start");
            for (int i = 0; i < Phones.Count; i++) Phones[i].WaitForScene($"Controller - {title} Info", PhoneMarks[i]);
            foreach (var c in Phones) c.Send("ready");
            Board.WaitForScene($"Board - {title}", BoardMark);
            SinceBoardScene.Start();
            for (int i = 0; i < Phones.Count; i++) Phones[i].WaitForScene($"Controller - {title}", PhoneMarks[i]);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private AppProcess Add(AppProcess p)
    {
        all.Add(p);
        return p;
    }

    public void Dispose()
    {
        foreach (var p in all) p.Dispose();
        all.Clear();
        network.Dispose();
    }
}
