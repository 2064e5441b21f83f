using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Paint;

/// <summary>
/// The trail of a flight: a straight line from the take-off point to the flying painter. Another
/// flying painter that touches it cuts it where its centre's perpendicular foot falls, and spoils the
/// jump; on landing the trail retracts quickly to the take-off point.
/// </summary>
public sealed class PaintLineScript : Behaviour
{
    public PaintPlayerScript? parent;
    public Vector3 startPos;
    public LineRenderer? ourRenderer;

    /// <summary>The dark edge drawn under the line.</summary>
    public LineRenderer? shadow;
    public EdgeCollider? ourCollider;
    public Template<PaintCutLineScript>? cutLineTemplate;

    // Its points are not known yet.
    protected override void Awake()
    {
        Show(false);
        if (ourCollider != null) ourCollider.enabled = false;
    }

    private void Show(bool shown)
    {
        if (ourRenderer != null) ourRenderer.enabled = shown;
        if (shadow != null) shadow.enabled = shown;
    }

    /// <summary>
    /// Starts the trail of a take-off. Its contact line reaches the painter from the first physics step
    /// on (and in every step after, not only at frames' ends), so no painter slips through behind it.
    /// </summary>
    public void Launch(PaintPlayerScript painter, Vector3 start, Color color)
    {
        parent = painter;
        startPos = start;
        SetColor(color);
        Show(false);
        if (ourCollider != null)
        {
            ourCollider.SetEdge(new Vector2(start.X, start.Y), painter.Position);
            ourCollider.endFollows = painter.transform;
            ourCollider.enabled = true;
        }
    }

    public void SetColor(Color color)
    {
        if (ourRenderer == null) return;
        ourRenderer.startColor = color;
        ourRenderer.endColor = color;
    }

    protected override void Update()
    {
        if (parent == null) return;
        var start = new Vector2(startPos.X, startPos.Y);
        var at = parent.Position;
        Show(true);
        Place(ourRenderer, start, at);
        Place(shadow, start, at);
        if (ourCollider != null)
        {
            ourCollider.enabled = true;
            ourCollider.SetEdge(start, at);
        }
        if (parent.movementEdge != Vector2.Zero) OnCut(new Vector3(at.X, at.Y, 0), 4, 4, true);
    }

    private static void Place(LineRenderer? line, Vector2 a, Vector2 b)
    {
        if (line == null) return;
        if (line.positionCount != 2) line.SetPositionCount(2);
        line.SetPosition(0, a);
        line.SetPosition(1, b);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (parent == null || !other.gameObject.tag.Contains(PaintPlayerScript.PlayerTag) || other.gameObject == parent.gameObject) return;
        var start = new Vector2(startPos.X, startPos.Y);
        var along = parent.Position - start;
        float length = along.Length();
        var d = length > 0 ? along / length : Vector2.Zero;
        var foot = start + d * Vector2.Dot(other.gameObject.transform.position2 - start, d);
        parent.Incapacitate();
        AudioManager.Instance?.Play(PaintSounds.Cut);
        OnCut(new Vector3(foot.X, foot.Y, 0), 1, 8, false);
    }

    /// <summary>
    /// Replaces the trail by pieces that shrink towards their far ends and fade: unless
    /// <paramref name="onlyOneLine"/>, one from <paramref name="pos"/> to the painter; always one from
    /// <paramref name="pos"/> back to the take-off point. The speeds divide the pieces' life time.
    /// </summary>
    public void OnCut(Vector3 pos, float animSpeedMultiplierStart, float animSpeedMultiplierEnd, bool onlyOneLine)
    {
        if (parent == null) return;
        var painter = parent;
        var color = ourRenderer?.startColor ?? painter.BodyColor;
        if (!onlyOneLine) painter.Lines?.TakeCutLine()?.Begin(pos, new Vector3(painter.Position, 0), color, animSpeedMultiplierEnd);
        painter.Lines?.TakeCutLine()?.Begin(pos, startPos, color, animSpeedMultiplierStart);
        parent = null;
        if (ourCollider != null) ourCollider.endFollows = null;
        painter.TrailEnded(this);
    }
}
