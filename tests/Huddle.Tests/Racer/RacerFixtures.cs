using System.Net;
using System.Net.Sockets;
using Huddle.Games.Racer;
using Huddle.Tests.Games;
using Huddle.Tests.Link;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Racer;

/// <summary>One phone of a run: its end of a real loopback link, and what the board told it.</summary>
internal sealed class RacerPhone
{
    public RacerPhone(string name, KtpConnection board, KtpConnection phone)
    {
        Name = name;
        Board = board;
        Phone = phone;
        phone.RacerSwapDriverEventHandler += (_, r) => Swaps.Add(r.isDriver);
        phone.RacerObstacleWarningInputEventHandler += (_, r) => Warnings.Add(r.lanes);
    }

    public string Name { get; }
    /// <summary>The board's side of the link, where this phone's input arrives.</summary>
    public KtpConnection Board { get; }
    public KtpConnection Phone { get; }
    public List<bool> Swaps { get; } = new();
    public List<int[]> Warnings { get; } = new();

    /// <summary>Whether the last word from the board was that this phone drives.</summary>
    public bool Drives => Swaps.Count > 0 && Swaps[^1];

    public void Steer(int value) => Phone.WriteUdp(new RacerControllerInput("phone", value));
}

/// <summary>
/// The real "Board - Racer" on the game rig: a headless loop, seeded, with a server on a free port whose
/// controllers are real loopback links with their UDP channels open.
/// </summary>
internal sealed class RacerRun : IDisposable
{
    public readonly GameRig Rig;
    public readonly List<RacerPhone> Phones = new();

    public RacerRun(int seed, params string[] names)
    {
        Rig = new GameRig(new RacerModule(), seed, names, load: false);
        for (int i = 0; i < names.Length; i++) Phones.Add(new RacerPhone(names[i], Rig.BoardSides[i], Rig.Phones[i]));
    }

    public TestLoop Loop => Rig.Loop;
    public KtpServer Server => Rig.Server;

    public RacerRun(params string[] names) : this(1, names) { }

    public World World => Loop.Main.World;
    public MainLoop Main => Loop.Main;
    public RacerGameManager Manager => World.FindObjectOfType<RacerGameManager>()!;
    public CharacterMovement Runner => World.FindObjectOfType<CharacterMovement>()!;
    public CharacterCollision Crash => World.FindObjectOfType<CharacterCollision>()!;
    public DriverChangeNotifier Notifier => World.FindObjectOfType<DriverChangeNotifier>()!;

    /// <summary>Loads the board scene and runs its first frame: the first driver is chosen.</summary>
    public RacerRun Open()
    {
        Rig.Load();
        Main.RunFrame(1f / 60f);
        return this;
    }

    public RacerPhone PhoneOf(Ktp.Controller c) => Phones.Single(p => ReferenceEquals(p.Board, c.Connection));

    public RacerPhone Driver => PhoneOf(Manager.currentDriver!);

    public IEnumerable<RacerPhone> Spotters => Phones.Where(p => p != Driver);

    /// <summary>Runs frames in real time until the condition holds (messages travelling over sockets).</summary>
    public bool Until(Func<bool> condition, double seconds = 3) => Loop.Until(condition, seconds);

    /// <summary>Lets the frames in flight land, for checking that nothing more arrives.</summary>
    public void Settle(double seconds = 0.2) => Loop.For(seconds);

    public void Dispose() => Rig.Dispose();
}
