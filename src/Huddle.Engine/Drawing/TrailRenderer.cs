/*
 * Records an object's recent positions and draws them as one strip through the camera. Attaching
 * the renderer adds a TrailStepper to the same object, whose Update drives Advance; Draw only
 * reads what Advance left. They share parallel arrays whose first count entries run from oldest to
 * newest.
 */
using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A fading trail behind a moving object: positions are recorded as it moves and dropped after
/// <see cref="time"/> seconds; the strip narrows and fades towards its old end.
/// </summary>
public sealed class TrailRenderer : Renderer
{
    private Vector2[] points = new Vector2[64];
    private float[] ages = new float[64];
    private int count;

    public float time { get; set; } = 0.5f;
    public float width { get; set; } = 0.15f;
    public Color color { get; set; } = Color.White;
    public float minVertexDistance { get; set; } = 0.05f;

    public int PointCount => count;

    internal override void Attached()
    {
        base.Attached();
        gameObject.Add(new TrailStepper(this));
    }

    public void Clear() => count = 0;

    internal void Advance(float dt)
    {
        int keep = 0;
        for (int i = 0; i < count; i++)
        {
            ages[i] += dt;
            // Survivors slide down over expired entries in order; keep never passes i, so no
            // unread entry is overwritten.
            if (ages[i] < time) { points[keep] = points[i]; ages[keep] = ages[i]; keep++; }
        }
        count = keep;
        var p = transform.position2;
        // Measured from the last recorded point, so slow movement adds up across frames until it
        // reaches the minimum.
        if (count == 0 || Vector2.Distance(points[count - 1], p) >= minVertexDistance)
        {
            if (count == points.Length) { Array.Resize(ref points, count * 2); Array.Resize(ref ages, count * 2); }
            points[count] = p; ages[count] = 0; count++;
        }
    }

    public override void Draw(DrawList list, Camera camera)
    {
        if (count < 2) return;
        // Index 0 holds the oldest point, so the transparent colour goes first.
        var tail = color.WithAlpha(0);
        var strip = list.LineStrip(count, width * camera.PixelsPerUnit, tail, color, true);
        for (int i = 0; i < count; i++) strip[i] = camera.WorldToScreen(points[i]);
    }
}

internal sealed class TrailStepper : Behaviour
{
    private readonly TrailRenderer trail;
    public TrailStepper(TrailRenderer trail) { this.trail = trail; }
    protected override void Update() => trail.Advance(Time.DeltaTime);
}
