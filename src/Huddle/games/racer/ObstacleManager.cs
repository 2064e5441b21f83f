using System.Numerics;
using System.Text.Json.Nodes;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Games.Racer;

/// <summary>The spotter's warnings: a marker on each lane the board names, on its way to the runner.</summary>
public sealed class ObstacleManager : Behaviour
{
    public TrackGenerator? generator;
    public Template<ControllerObstacle>? blockTemplate;

    private KtpConnection? connection;

    /// <summary>Markers placed so far.</summary>
    public List<ControllerObstacle> Placed { get; } = new();

    protected override void Awake()
    {
        connection = KtpClient.Instance().Connection;
        connection.RacerObstacleWarningInputEventHandler += GetObstacles;
    }

    public void GetObstacles(KtpConnection sender, RacerObstacleWarning package)
    {
        // One marker a lane however often the warning names it: a board that names a lane
        // thousands of times must not bury the phone in markers.
        var lanes = new JsonArray();
        var named = new bool[generator?.numberOfTracks ?? 0];
        foreach (int lane in package.lanes)
        {
            // A lane the road does not have has nowhere to show.
            if (generator == null || !generator.IsTrack(lane) || named[lane]) continue;
            named[lane] = true;
            lanes.Add(lane);
            if (blockTemplate == null) continue;
            var marker = blockTemplate.Instantiate(World, new Vector3(0, GetYForTrack(lane), 0), 0, transform);
            marker.Configure(lane, Callout(lane));
            Placed.Add(marker);
        }
        Placed.RemoveAll(static m => m.gameObject.IsDestroyed);
        GameConsole.Of(World)?.Emit("warning", ("lanes", lanes));
    }

    /// <summary>What a spotter shouts for a lane: its colour.</summary>
    public string Callout(int lane) => generator?.Callout(lane) ?? "";

    public float GetYForTrack(int track) => generator?.GetYForTrack(track) ?? 0;

    protected override void OnDestroy()
    {
        if (connection != null) connection.RacerObstacleWarningInputEventHandler -= GetObstacles;
    }
}
