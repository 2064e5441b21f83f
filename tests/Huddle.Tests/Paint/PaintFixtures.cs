using Huddle.Board;
using Huddle.Games.Paint;
using Huddle.Tests.Games;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Paint;

/// <summary>Records every contact its object receives, with where the object stood at that moment.</summary>
internal sealed class ContactWitness : Behaviour
{
    public readonly List<(Collider Other, Vector2 At)> Contacts = new();
    protected override void OnTriggerEnter(Collider other) => Contacts.Add((other, transform.position2));
}

/// <summary>
/// A bare arena of a 1280x720 view (W = 8.89, H = 5) without manager or scaffold: painters from the
/// scene's own template at chosen places, stepped frame by frame.
/// </summary>
internal sealed class Arena
{
    public readonly MainLoop Loop;
    public readonly PaintScreenManager Screen;

    public Arena(float width = 1280, float height = 720, IBackend? backend = null)
    {
        Loop = new MainLoop(new World(), backend ?? new HeadlessBackend(new Vector2(width, height)));
        Loop.MakeCurrent();
        Screen = new GameObject(World, "Arena").Add(new PaintScreenManager());
    }

    public World World => Loop.World;
    public float W => Screen.worldEndWidth;
    public float H => Screen.worldEndHeight;

    /// <summary>A painter at (x, y); its first frame takes it to the nearest wall.</summary>
    public PaintPlayerScript Spawn(float x, float y, int index = 0)
    {
        var p = PaintBoardScene.PlayerTemplate(Screen).Instantiate(World, new Vector3(x, y, 0));
        p.playerIndex = index;
        p.ChangeColor(GlobalColors.Colors[index]);
        return p;
    }

    /// <summary>A painter placed on a wall (bottom (0, −1), top, left, right) at the given place along it.</summary>
    public PaintPlayerScript OnWall(Vector2 wall, float along, int index = 0)
    {
        const float inside = 0.01f;
        var p = wall.X != 0 ? Spawn(wall.X * (W - inside), along, index) : Spawn(along, wall.Y * (H - inside), index);
        Frame();
        Assert.Equal(wall, p.movementEdge);
        return p;
    }

    public void Frame(float dt = 1f / 60f) => Loop.RunFrame(dt);

    public void Run(float seconds, float dt = 1f / 60f) => Loop.RunFrames((int)MathF.Round(seconds / dt), dt);

    /// <summary>Runs frames until the painter is on a wall again.</summary>
    public void UntilLanded(PaintPlayerScript p, float dt = 1f / 60f) =>
        Assert.True(Loop.RunUntil(() => !p.IsFlying && !p.JumpAsked, 600, dt), "the painter never landed");

    /// <summary>A jump message; the painter takes off in the next step.</summary>
    public static void Jump(PaintPlayerScript p, float angle) => p.HandleJumpInput(null, new PaintControllerJumpInput(angle, true));

    public static void Aim(PaintPlayerScript p, float angle) => p.HandleJumpInput(null, new PaintControllerJumpInput(angle, false));

    public List<GameObject> Polygons => World.Objects.Where(o => o.name == "Polygon" && !o.IsDestroyed).ToList();

    /// <summary>The owner of the topmost paint at a point, or null where nothing is painted.</summary>
    public int? OwnerAt(float x, float y) =>
        World.Physics.Topmost(new Vector2(x, y), 1 << PolygonRenderer.polygonCollisionLayer)?.GetComponent<PaintPolygonOwnershipScript>()?.owner;

    /// <summary>The pieces of cut or landed trails now shown.</summary>
    public List<PaintCutLineScript> Pieces => World.Objects.Where(o => !o.IsDestroyed && o.activeInHierarchy)
        .Select(o => o.GetComponent<PaintCutLineScript>()).OfType<PaintCutLineScript>().ToList();
}

/// <summary>
/// The real "Board - Paint" on the game rig: a headless loop of a 1280x720 view, with a server on a free port whose
/// controllers are real loopback links: each has a phone-side connection with its UDP channel open.
/// </summary>
internal sealed class PaintMatch : IDisposable
{
    public readonly GameRig Rig;

    public PaintMatch(params string[] names) : this(new Vector2(1280, 720), 21, names) { }

    public PaintMatch(Vector2 window, int seed, params string[] names) { Rig = new GameRig(new PaintModule(), seed, names, window); }

    public TestLoop Loop => Rig.Loop;
    public KtpServer Server => Rig.Server;
    public List<KtpConnection> Phones => Rig.Phones;

    public KtpConnection AddController(string name) => Rig.AddController(name);

    public World World => Loop.Main.World;
    public MainLoop Main => Loop.Main;
    public PaintGameManager Manager => World.FindObjectOfType<PaintGameManager>()!;
    public IReadOnlyList<PaintPlayerScript> Painters => Manager.players;
    public BoardGame Board => World.FindObjectOfType<BoardGame>()!;
    public GameCountdown Timer => Manager.gameCountdown!;
    public string[] Placements => Board.GameOverView.Shown.Select(p => p.Name).ToArray();

    /// <summary>Runs frames until the pre-game countdown has released the painters.</summary>
    public void PlayUntilReleased()
    {
        var countdown = Board.Countdown;
        Assert.True(Main.RunUntil(() => countdown.IsTriggered, 400), "the countdown never ran out");
        Assert.False(Manager.isPaused);
    }

    public bool Until(Func<bool> condition, double seconds = 3) => Loop.Until(condition, seconds);

    public void Dispose() => Rig.Dispose();
}
