using Huddle.Engine;

namespace Huddle.Games.Pong;

/// <summary>
/// Builds the goal arcs at the start of a game, one per paddle, and shares the circle out again when
/// a player goes out: the removed arc shrinks into its end while the others ease to their new spans.
/// </summary>
public sealed class PongZoneDrawer : Behaviour
{
    public int numberOfPlayers = 4;
    public float radius = 4;
    public Template<PongZone>? arcDrawerTemplate;
    public Color[] colors = Array.Empty<Color>();
    public readonly List<PongZone> drawers = new();

    public void CreateCircle(IReadOnlyList<PaddleController> paddles, Color[] colors)
    {
        this.colors = colors;
        numberOfPlayers = paddles.Count;
        for (int i = 0; i < paddles.Count; i++) AddArc(i, paddles[i]);
        SetAngles();
    }

    public void AddArc(int index, PaddleController paddle)
    {
        if (arcDrawerTemplate == null) return;
        var arc = arcDrawerTemplate.Instantiate(World, transform);
        float share = PongAngles.PI2 / numberOfPlayers;
        float x = share * index + share * 0.5f;
        // Starts as a point at the counter-clockwise end of its coming span.
        arc.SetInitialStartEnd(x, x);
        arc.Radius = radius;
        if (colors.Length > 0) arc.LineColor = colors[index % colors.Length];
        arc.zonePaddle = paddle;
        drawers.Add(arc);
        SetAngles();
    }

    public void RemoveArc(PaddleController paddleToRemove)
    {
        var arc = drawers.Find(d => d.zonePaddle == paddleToRemove);
        if (arc == null) return;
        arc.SetStartEnd(arc.EndAngle, arc.EndAngle);
        // The arc is nobody's goal any more: as it shrinks, and as the sliver it leaves, it touches nothing.
        if (arc.collisionLine != null) arc.collisionLine.enabled = false;
        drawers.Remove(arc);
        SetAngles();
    }

    private void SetAngles()
    {
        int n = drawers.Count;
        if (n == 0) return;
        float a = PongAngles.PI2 / n;
        for (int k = 0; k < n; k++)
        {
            float start = a * k - a * 0.5f;
            drawers[k].SetStartEnd(start, start + a);
        }
    }
}
