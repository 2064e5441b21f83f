using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Racer;

/// <summary>
/// Names each lane of the road near the screen's left edge, where the blocks come from: its seat's
/// shape and its colour's name in dark ink, so a driver who cannot tell red from pink still finds the
/// lane a spotter calls. They follow the lanes as the view sways; the blocks pass over them.
/// </summary>
public sealed class LaneLabels : Renderer
{
    public TrackGenerator? generator;

    /// <summary>Where the labels start, as a share of the screen's width; by default clear of the board's clock card.</summary>
    public float? fromLeft;

    private string[] names = Array.Empty<string>();

    public LaneLabels() { SortingOrder = 5; }

    public override void Draw(DrawList list, Camera camera)
    {
        if (generator == null) return;
        int lanes = generator.numberOfTracks;
        if (names.Length != lanes) names = Enumerable.Range(0, lanes).Select(generator.Callout).ToArray();
        float lane = generator.trackHeight * camera.PixelsPerUnit;
        float radius = lane * 0.27f, font = lane * 0.42f;
        // Clear of the clock's card in the top left corner.
        float x = fromLeft is float share ? camera.ScreenSize.X * share + radius : camera.ScreenSize.Y * 0.3f;
        var ink = UiKit.DarkInk;
        // The view rolls a little as it sways: each lane is found where it crosses the left edge.
        float left = camera.ScreenToWorld(new Vector2(x, camera.ScreenSize.Y / 2)).X;
        for (int i = 0; i < lanes; i++)
        {
            float y = camera.WorldToScreen(new Vector2(left, generator.GetYForTrack(i))).Y;
            MarkShapes.Draw(list, SeatShapes.For(generator.colors[i]), new Vector2(x, y), radius, ink);
            list.Text(names[i], new Vector2(MathF.Round(x + radius * 1.7f), MathF.Round(y - font * 0.58f)), font, ink);
        }
    }
}
