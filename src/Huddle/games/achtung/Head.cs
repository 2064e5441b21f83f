using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Achtung;

/// <summary>
/// The dot a player steers: runs forward, turns under the player's input, lays its trail in
/// segments with gaps, and dies on anything tagged "achtungKillsPlayer".
/// </summary>
public sealed class Head : Behaviour
{
    public const string KillTag = "achtungKillsPlayer";
    private const float GapSeconds = 0.25f;
    public const int PointsPerSegment = 60;

    public float speed = 2;
    public float rotationSpeed = 170;
    public float delay;
    public Tail? tail;
    public Template<Tail>? tailTemplate;
    public PlayerScript? player;
    public Template<ParticleBurst>? deathParticles;
    public bool isPaused;
    private Color color = Color.White;
    private ShapeRenderer? dot;

    /// <summary>
    /// Segments made ready before play, hidden until laid: about five minutes' worth, so laying one
    /// during play creates nothing. Longer games make more as they go.
    /// </summary>
    public int preparedSegments = 48;
    private readonly Stack<Tail> prepared = new();

    /// <summary>Every segment this head has laid, oldest first.</summary>
    public List<Tail> Segments { get; } = new(64);

    public bool IsDead { get; private set; }

    /// <summary>What the head died on: the wall, a trail segment or another head.</summary>
    public GameObject? KilledBy { get; private set; }

    public Color PlayerColor
    {
        get => color;
        set
        {
            color = value;
            if (dot != null) SeatShapes.Style(dot, value);
            // The first segment is laid at creation, before the manager hands out the colour.
            if (tail?.line != null) { tail.line.startColor = value; tail.line.endColor = value; }
        }
    }

    protected override void Awake()
    {
        dot = gameObject.GetComponent<ShapeRenderer>();
        for (int i = 0; i < preparedSegments && tailTemplate != null; i++)
        {
            var spare = Instantiate();
            spare.Reserve();
            spare.gameObject.SetActive(false);
            prepared.Push(spare);
        }
        CreateNewTail();
    }

    public void Pause() => isPaused = true;
    public void Unpause() => isPaused = false;

    private void CreateNewTail()
    {
        if (tailTemplate == null) return;
        Tail created;
        if (prepared.Count > 0)
        {
            created = prepared.Pop();
            created.gameObject.SetActive(true);
        }
        else created = Instantiate();
        tail = created;
        Segments.Add(created);
        created.RunTailStart(transform);
        if (created.line != null)
        {
            created.line.startColor = color;
            created.line.endColor = color;
        }
    }

    /// <summary>A segment at the world origin, without rotation, beside this head under the player.</summary>
    private Tail Instantiate()
    {
        var parent = transform.parent;
        return parent == null
            ? tailTemplate!.Instantiate(World, Vector3.Zero)
            : tailTemplate!.Instantiate(World, Vector3.Zero, 0, parent);
    }

    protected override void FixedUpdate()
    {
        float s = player?.input ?? 0;
        float dt = Time.FixedDeltaTime;
        transform.Rotate(-s * rotationSpeed * dt);
        if (isPaused) return;
        transform.MoveForward(speed * dt);
    }

    protected override void Update()
    {
        if (isPaused) return;
        if (tail == null)
        {
            delay += Time.DeltaTime;
            if (delay >= GapSeconds)
            {
                CreateNewTail();
                // Colour follows the head when a segment starts after the colour was set.
                delay = 0;
            }
            return;
        }
        tail.RunTailUpdate();
        if (tail.points.Count % PointsPerSegment == 0) tail = null;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.tag != KillTag || IsDead) return;
        IsDead = true;
        KilledBy = other.gameObject;
        speed = 0;
        rotationSpeed = 0;
        if (deathParticles != null)
        {
            var p = transform.position;
            var burst = deathParticles.Instantiate(World, new Vector3(p.X, p.Y, p.Z - 8), transform.rotation);
            burst.startColor = color;
            burst.Play();
        }
        if (dot != null) dot.color = color.Shade(-0.45f);
        AudioManager.Instance?.Play("Death");
        player?.gameManager?.PlayerDies(player);
    }
}
