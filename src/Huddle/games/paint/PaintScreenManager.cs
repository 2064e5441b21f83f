using System.Numerics;
using Huddle.Engine;

namespace Huddle.Games.Paint;

/// <summary>
/// The arena: the rectangle (−W, −H) to (W, H) that the board's view shows, measured once the view is
/// known. The arena then stays as it is for the whole game: when the window changes shape the view is
/// fitted around the arena instead, so painters stay on their walls and the paint keeps its place.
/// Also keeps the depth at which the next polygon is painted.
/// </summary>
public sealed class PaintScreenManager : Behaviour
{
    /// <summary>View margin around the arena, world units, so painters on a wall are seen whole.</summary>
    public float viewMargin = 0.32f;

    /// <summary>Room above the arena for the game timer, world units, so it never hides a painter.</summary>
    public float hudBand = 1.25f;

    /// <summary>The arena's floor, drawn under the paint; sized once the arena is measured.</summary>
    public ShapeRenderer? floor;

    /// <summary>The arena's border.</summary>
    public LineRenderer? border;

    /// <summary>W: the arena's half-width; 0 until measured.</summary>
    public float worldEndWidth { get; private set; }

    /// <summary>H: the arena's half-height; 0 until measured.</summary>
    public float worldEndHeight { get; private set; }

    public bool IsMeasured => worldEndWidth != 0 && worldEndHeight != 0;

    /// <summary>Depth counter of painted polygons: the k-th polygon of a game lies at 1000 − 0.001·k.</summary>
    public float currentPaintHeight = -1000;

    protected override void Awake() => Measure();

    protected override void Update()
    {
        if (!IsMeasured) Measure();
        else FitView();
    }

    private void Measure()
    {
        var size = World.ScreenSize;
        if (!(size.X >= 1 && size.Y >= 1)) return;
        var cam = World.Camera;
        worldEndWidth = MathF.Abs(cam.ViewportToWorldPoint(new Vector3(1, 0, 0)).X);
        worldEndHeight = MathF.Abs(cam.ViewportToWorldPoint(new Vector3(0, 1, 0)).Y);
        if (floor != null) floor.size = new Vector2(2 * worldEndWidth, 2 * worldEndHeight);
        if (border != null)
        {
            float w = worldEndWidth, h = worldEndHeight;
            border.SetPositionCount(5);
            border.SetPosition(0, new Vector2(-w, -h));
            border.SetPosition(1, new Vector2(w, -h));
            border.SetPosition(2, new Vector2(w, h));
            border.SetPosition(3, new Vector2(-w, h));
            border.SetPosition(4, new Vector2(-w, -h));
        }
        FitView();
    }

    private void FitView()
    {
        var size = World.ScreenSize;
        if (!(size.X >= 1 && size.Y >= 1)) return;
        var cam = World.Camera;
        float half = MathF.Max(worldEndHeight + (viewMargin + hudBand) / 2, (worldEndWidth + viewMargin) * size.Y / size.X);
        if (cam.HalfHeight != half) cam.HalfHeight = half;
        // The arena sits low enough in the view to leave the band above it free.
        var center = new Vector2(0, (hudBand - viewMargin) / 2);
        if (cam.Center != center) cam.Center = center;
    }
}
