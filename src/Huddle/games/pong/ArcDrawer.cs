using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Pong;

/// <summary>
/// A circular arc around the centre of the board, drawn as a line strip with a trigger collision line
/// along the same points. Animated arcs ease towards new start and end angles; unanimated ones (a
/// paddle's) follow at once and redraw only when their angles change.
/// </summary>
public class ArcDrawer : Behaviour
{
    public int vertexCount = 40;
    public float lineWidth = 0.2f;
    public LineRenderer? line;
    public float animatedEnd;
    public float renderedEnd;
    private float _end;
    public float animatedStart;
    public float renderedStart;
    private float _start;
    public bool Animate { get; set; } = true;
    public PolylineCollider? collisionLine;
    public float t = 1;
    public float Radius { get; set; }

    /// <summary>Thickness of the collision line; the drawn width when not set.</summary>
    public float? collisionWidth;

    private Vector2[] points = Array.Empty<Vector2>();

    public float StartAngle => _start;
    public float EndAngle => _end;

    public Color LineColor
    {
        get => line?.startColor ?? Color.White;
        set
        {
            if (line == null) return;
            line.startColor = value;
            line.endColor = value;
        }
    }

    protected override void Awake()
    {
        collisionLine = gameObject.Add(new PolylineCollider { width = collisionWidth ?? lineWidth });
    }

    /// <summary>Eases from where the arc is now to the new angles.</summary>
    public void SetStartEnd(float start, float end)
    {
        _start = start;
        _end = end;
        t = 0;
    }

    /// <summary>Puts the arc at the new angles at once.</summary>
    public void SetInitialStartEnd(float start, float end)
    {
        _end = end;
        animatedStart = start;
        animatedEnd = end;
        _start = start;
    }

    protected override void Update()
    {
        if (!Animate)
        {
            SetupArc(_start, _end);
            return;
        }
        // Each frame closes the share t of the gap while t grows, so the ease starts slowly.
        t += 0.005f;
        float share = MathF.Min(t, 1);
        animatedStart += (_start - animatedStart) * share;
        animatedEnd += (_end - animatedEnd) * share;
        if (animatedStart == _start && animatedEnd == _end) return;
        SetupArc(animatedStart, animatedEnd);
    }

    /// <summary>Draws the arc between two angles and lays the collision line along it.</summary>
    public void SetupArc(float thetaStart, float thetaEnd)
    {
        if (thetaStart == renderedStart && thetaEnd == renderedEnd) return;
        renderedStart = thetaStart;
        renderedEnd = thetaEnd;
        if (line != null) line.width = lineWidth;
        if (MathF.Abs(thetaStart - thetaEnd) < 0.001f)
        {
            // Too narrow to see: nothing drawn, and the collision line keeps its last points.
            line?.SetPositionCount(0);
            return;
        }
        if (points.Length < vertexCount + 2) points = new Vector2[vertexCount + 2];
        float step = (thetaEnd - thetaStart) / vertexCount;
        int n = 0;
        // Counted steps rather than a running sum, so a far-wound paddle angle cannot stall the loop.
        for (int i = 0; i <= vertexCount; i++)
        {
            float theta = thetaStart + step * i;
            if (!(theta < thetaEnd)) break;
            points[n++] = Radius * new Vector2(MathF.Cos(theta), MathF.Sin(theta));
        }
        points[n++] = Radius * new Vector2(MathF.Cos(thetaEnd), MathF.Sin(thetaEnd));
        if (line != null)
        {
            line.SetPositionCount(n);
            for (int i = 0; i < n; i++) line.SetPosition(i, points[i]);
        }
        collisionLine?.SetPoints(points.AsSpan(0, n));
    }
}
