using System.Net;
using System.Net.Sockets;
using Huddle.Board;
using Huddle.Games.Achtung;
using Huddle.Tests.Games;
using Ktp;

namespace Huddle.Tests.Achtung;

/// <summary>Records every trigger contact its object receives.</summary>
internal sealed class ContactProbe : Behaviour
{
    public readonly List<Collider> Contacts = new();
    protected override void OnTriggerEnter(Collider other) => Contacts.Add(other);
}

/// <summary>
/// A bare field without walls or manager: players from the scene's own template at chosen places,
/// stepped frame by frame.
/// </summary>
internal sealed class Field
{
    public readonly MainLoop Loop = new(new World(), new HeadlessBackend());

    public Field() => Loop.MakeCurrent();

    public World World => Loop.World;

    public PlayerScript Spawn(float x, float y, float heading, Template<PlayerScript>? template = null)
    {
        var player = (template ?? AchtungBoardScene.PlayerTemplate()).Instantiate(World, new Vector3(x, y, 0), heading);
        player.head!.gameObject.Add(new ContactProbe());
        return player;
    }

    public void Run(float seconds, float dt = 1f / 60f) => Loop.RunFrames((int)MathF.Round(seconds / dt), dt);
}

/// <summary>
/// The real "Board - Achtung" on the game rig: a headless loop, with a server on a free port whose
/// controllers are real loopback links: each has a phone-side connection with its UDP channel open.
/// </summary>
internal sealed class Match : IDisposable
{
    public readonly GameRig Rig;
    private readonly List<GameObject> blades = new();

    /// <summary>
    /// Spawns come from the world's generator, seeded here: with this seed no head of a game of two to
    /// four dies by itself within 3.5 s of play, so the deaths a test scripts are the only ones.
    /// </summary>
    public const int SpawnSeed = 40;

    public Match(params string[] names) : this(SpawnSeed, names) { }

    public Match(int seed, params string[] names) { Rig = new GameRig(new AchtungModule(), seed, names); }

    public TestLoop Loop => Rig.Loop;
    public KtpServer Server => Rig.Server;
    public List<KtpConnection> Phones => Rig.Phones;
    /// <summary>The board's end of each phone's link, in the same order.</summary>
    public List<KtpConnection> BoardSides => Rig.BoardSides;
    public World World => Loop.Main.World;
    public MainLoop Main => Loop.Main;
    public AchtungGameManager Manager => World.FindObjectOfType<AchtungGameManager>()!;
    public IReadOnlyList<PlayerScript> Players => Manager.AllPlayers;
    public GameOverViewModel View => Manager.gameOverViewModel!;
    public string[] Placements => View.Shown.Select(p => p.Name).ToArray();

    /// <summary>Runs frames until the countdown has released the heads.</summary>
    public void PlayUntilReleased()
    {
        var countdown = World.FindObjectOfType<Huddle.Kit.CountdownScript>()!;
        Assert.True(Main.RunUntil(() => countdown.IsTriggered, 400), "the countdown never ran out");
        Assert.All(Players, p => Assert.False(p.head!.isPaused));
    }

    /// <summary>
    /// Lays a short killing line across the path of each head, just ahead of it, and runs exactly one
    /// physics step: every one of them meets its line in that same step.
    /// </summary>
    public void KillInOneStep(params PlayerScript[] victims)
    {
        foreach (var p in victims) Blade(p, 0.02f);
        long before = World.Time.FixedStepCount;
        Main.RunFrame(GameTime.FixedStep);
        Assert.Equal(before + 1, World.Time.FixedStepCount);
        foreach (var b in blades) b.Destroy();
        blades.Clear();
    }

    public void Blade(PlayerScript p, float ahead)
    {
        var head = p.head!.transform;
        var forward = head.right;
        var across = new Vector2(-forward.Y, forward.X) * 0.15f;
        var centre = head.position2 + forward * ahead;
        var go = new GameObject(World, "Blade") { tag = Head.KillTag };
        go.Add(new EdgeCollider()).SetEdge(centre - across, centre + across);
        blades.Add(go);
    }

    /// <summary>Runs frames in real time until the condition holds (input travelling over sockets).</summary>
    public bool Until(Func<bool> condition, double seconds = 3) => Loop.Until(condition, seconds);

    public void Dispose() => Rig.Dispose();
}
