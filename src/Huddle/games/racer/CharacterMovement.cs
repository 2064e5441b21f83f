using System.Numerics;
using Huddle.Engine;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Racer;

/// <summary>
/// The runner's steering: 1 moves it one lane up, -1 one lane down. The runner object, which carries
/// the contact shape, stands in the target lane at once; only its visible body glides there, over six
/// frames. Steering counts only from the current driver's connection.
/// </summary>
public sealed class CharacterMovement : Behaviour
{
    /// <summary>Frames' worth of glide added each frame (six frames to arrive).</summary>
    public const float GlidePerFrame = 0.17f;

    public GameObject? visualObject;
    public Vector3 startPos;
    public Vector3 endPos;
    public float fracJourney;
    public List<Controller> controllers = new();

    /// <summary>The lanes, for their heights.</summary>
    public TrackGenerator? generator;

    /// <summary>Who may steer; without one, nobody can.</summary>
    public RacerGameManager? gameManager;

    /// <summary>The lane the runner starts in.</summary>
    public int startLane = 2;

    /// <summary>The runner's place along the road.</summary>
    public float runnerX = 3;

    private readonly List<KtpConnection> subscribed = new();
    private Collider? hitShape;

    /// <summary>The lane of <see cref="endPos"/>, 0 at the top.</summary>
    public int currentTargetLane => generator?.TrackAt(endPos.Y) ?? 0;

    protected override void Awake()
    {
        var start = new Vector3(runnerX, generator?.GetYForTrack(startLane) ?? 0, 0);
        transform.position = start;
        startPos = endPos = start;
        hitShape = gameObject.GetComponent<Collider>();
        var server = KtpServer.Instance();
        if (server != null) controllers = server.Controllers;
        foreach (var c in controllers)
        {
            c.Connection.RacerControllerInputEventHandler += HandleInput;
            subscribed.Add(c.Connection);
        }
    }

    public void HandleInput(KtpConnection sender, RacerControllerInput input)
    {
        // A spotter's phone has no steering controls; anything it sends is stray or forged.
        if (gameManager == null || !gameManager.IsDriver(sender)) return;
        // A lane change is a step, not a level that could wait: under the host menu it is dropped.
        if (gameObject.IsPaused) return;
        int value = input.inputValue;
        if (value != 1 && value != -1) return;
        float top = generator?.GetYForTrack(0) ?? 0;
        float bottom = generator?.GetYForTrack(generator.numberOfTracks - 1) ?? 0;
        float step = generator?.trackHeight ?? 1;
        float slack = step * 0.01f;
        if (endPos.Y < top - slack && value == 1)
        {
            startPos = transform.position;
            endPos += new Vector3(0, step, 0);
            fracJourney = 0;
        }
        if (endPos.Y > bottom + slack && value == -1)
        {
            startPos = transform.position;
            endPos -= new Vector3(0, step, 0);
            fracJourney = 0;
        }
    }

    protected override void Update()
    {
        fracJourney += GlidePerFrame;
        if (transform.position != endPos)
        {
            transform.position = endPos;
            // A lane change is a jump, not a slide across the lanes between.
            hitShape?.Teleported();
        }
        if (visualObject != null)
            visualObject.transform.position = startPos + (endPos - startPos) * MathF.Min(fracJourney, 1);
    }

    protected override void OnDestroy()
    {
        foreach (var c in subscribed) c.RacerControllerInputEventHandler -= HandleInput;
        subscribed.Clear();
    }
}
