using System.Numerics;
using Huddle.Engine;

namespace Huddle.Games.Pong;

/// <summary>
/// A player's name inside the middle of its goal, in its colour, so the room can tell who is who.
/// It follows its goal when the circle is shared out again and fades away with it.
/// </summary>
public sealed class PongNameTag : Behaviour
{
    /// <summary>The text's outer edge: clear of the paddles' inner edge.</summary>
    public const float OuterRadius = 3.55f;
    public const int LongestName = 16;

    /// <summary>Full ink: the ball is drawn over the names, so they never hide it.</summary>
    public const float Opacity = 1f;

    private const float FadeSeconds = 0.5f;

    public PongZone? zone;
    public PongZoneDrawer? zones;
    public TextRenderer? label;
    private float alpha = 1;
    private Vector2 halfExtent;
    private float measuredAt;

    /// <summary>The name as the arena shows it: long ones cut short.</summary>
    public static string Shown(string name) => name.Length <= LongestName ? name : name[..(LongestName - 1)] + "…";

    protected override void Update()
    {
        if (zone == null || label == null) return;
        if (zones != null && !zones.drawers.Contains(zone))
        {
            alpha -= Time.DeltaTime / FadeSeconds;
            if (alpha <= 0)
            {
                Destroy(gameObject);
                return;
            }
            label.color = label.color.WithAlpha(alpha * Opacity);
        }
        var camera = World.Camera;
        if (measuredAt != camera.PixelsPerUnit)
        {
            measuredAt = camera.PixelsPerUnit;
            halfExtent = World.Text.Measure(label.text, label.size * measuredAt) / measuredAt / 2;
        }
        // Pulled in by half its size along the way in, so a long name never reaches the paddles.
        float middle = (zone.animatedStart + zone.animatedEnd) / 2;
        float cos = MathF.Cos(middle), sin = MathF.Sin(middle);
        var at = new Vector3(cos * OuterRadius - halfExtent.X * cos, sin * OuterRadius - halfExtent.Y * sin, 0);
        if (transform.position != at) transform.position = at;
    }
}
