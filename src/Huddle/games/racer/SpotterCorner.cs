using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Racer;

/// <summary>
/// A local seat's spotter view in its own corner of the board's screen, in its colour: the road's
/// lanes small, and a block on each lane it was warned of, running to the runner's line in the time
/// the real block takes, named by the lane's colour, as the spotter's phone shows them.
/// </summary>
public sealed class SpotterCorner : Behaviour
{
    public const float Width = 330, LaneHeight = 40, HeaderHeight = 58, Margin = 30;
    private const float Inset = 12, BlockWidth = 140, LineAt = 0.82f;

    /// <summary>Seconds from the warning until the block reaches the runner, as on the phone.</summary>
    public float travelTime = 3;
    public float fadeTime = 0.35f;

    private GameObject? road;
    private readonly List<Marker> markers = new();
    private int lanes = 6;

    private sealed class Marker
    {
        public required UiImage Block;
        public required Label Caption;
        public required int Lane;
        public float Age;
    }

    /// <summary>
    /// The corner's place: 0 bottom right, 1 bottom left, 2 top right, 3 top left under the clock, then
    /// inwards. The bottom ones first: the top has the clock and the driver-change notice.
    /// </summary>
    public int Corner { get; private set; }

    /// <summary>The lanes of the blocks on their way now.</summary>
    public IEnumerable<int> WarnedLanes => markers.Select(m => m.Lane);

    public static SpotterCorner Create(World world, string name, Color color, int corner, int laneCount = 6)
    {
        var canvas = UiKit.Canvas(world, UiKit.BoardReference, "Seat corner " + name, order: 5);
        float height = HeaderHeight + laneCount * LaneHeight + 2 * Inset;
        float inwards = corner / 4 * (Width + 20);
        var (anchor, position, pivot) = (corner % 4) switch
        {
            0 => (UiKit.BottomRight, new Vector2(-Margin - inwards, -Margin), new Vector2(1, 1)),
            1 => (UiKit.BottomLeft, new Vector2(Margin + inwards, -Margin), new Vector2(0, 1)),
            // Beside the notice across the top, not under it.
            2 => (UiKit.TopRight, new Vector2(-Margin - inwards, Margin), new Vector2(1, 0)),
            _ => (UiKit.TopLeft, new Vector2(Margin + inwards, 250), new Vector2(0, 0)),
        };
        var panel = UiKit.Panel(canvas, UiKit.Rect(anchor, position, new(Width, height), pivot), UiKit.Card.WithAlpha(0.92f), 24, "Corner").gameObject;
        var header = UiKit.Panel(panel, UiKit.Rect(UiKit.Top, Vector2.Zero, new(Width, HeaderHeight), new(0.5f, 0)), color, 24, "Header").gameObject;
        UiKit.Text(header, name + " spots", 38, UiKit.DarkInk, UiKit.Fill(18, 0, 18, 0), TextAlign.Start, "Name");

        float roadWidth = Width - 2 * Inset;
        var road = UiKit.Node(panel, "Road", UiKit.Rect(UiKit.TopLeft, new(Inset, HeaderHeight + Inset), new(roadWidth, laneCount * LaneHeight), new(0, 0)));
        for (int lane = 0; lane < laneCount; lane++)
        {
            var laneColor = GlobalColors.Colors[lane % GlobalColors.Colors.Length];
            var strip = UiKit.Panel(road, UiKit.Rect(UiKit.TopLeft, new(0, lane * LaneHeight + 2), new(roadWidth, LaneHeight - 4), new(0, 0)),
                laneColor.WithAlpha(0.75f), 6, "Lane");
            // The lane's shape at its far end, past where the warnings travel: a second cue besides colour.
            float mark = LaneHeight - 8;
            UiKit.Picture(strip.gameObject, UiKit.Rect(new(1, 0.5f), new(-4, 0), new(mark, mark), new(1, 0.5f)), SeatShapes.Mark, laneColor, "Lane shape");
        }
        UiKit.Panel(road, UiKit.Rect(UiKit.TopLeft, new(roadWidth * LineAt, -4), new(6, laneCount * LaneHeight + 8), new(0.5f, 0)),
            GlobalColors.whiteColor.WithAlpha(0.9f), 3, "Runner line");

        var view = canvas.Add(new SpotterCorner { road = road, lanes = laneCount });
        view.Corner = corner;
        return view;
    }

    /// <summary>Shown while the seat spots; the driver has the road itself to watch.</summary>
    public void ShowSpotting(bool spotting) => gameObject.SetActive(spotting);

    public void Warn(IReadOnlyList<int> warned)
    {
        if (road == null) return;
        foreach (int lane in warned)
        {
            // A lane the road does not have has nowhere to show.
            if (lane < 0 || lane >= lanes) continue;
            var block = UiKit.Panel(road, UiKit.Rect(UiKit.TopLeft, new(0, lane * LaneHeight + LaneHeight / 2), new(BlockWidth, LaneHeight - 4), new(0.5f, 0.5f)),
                GlobalColors.backgroundColor, 8, "Warning");
            var name = GlobalColors.GetColorName(GlobalColors.Colors[lane % GlobalColors.Colors.Length]).ToUpperInvariant();
            var caption = UiKit.Text(block.gameObject, name, 34, GlobalColors.whiteColor, UiKit.Fill(), name: "Callout");
            var marker = new Marker { Block = block, Caption = caption, Lane = lane };
            markers.Add(marker);
            Place(marker);
        }
    }

    protected override void Update()
    {
        for (int i = markers.Count - 1; i >= 0; i--)
        {
            var m = markers[i];
            m.Age += Time.DeltaTime;
            if (m.Age >= travelTime + fadeTime)
            {
                m.Block.gameObject.Destroy();
                markers.RemoveAt(i);
                continue;
            }
            Place(m);
        }
    }

    private void Place(Marker m)
    {
        var rect = m.Block.RectTransform;
        if (rect == null) return;
        float roadWidth = Width - 2 * Inset;
        float t = MathF.Min(m.Age / travelTime, 1);
        // From just inside the left edge to the runner's line.
        float from = BlockWidth / 2, to = roadWidth * LineAt - BlockWidth / 2;
        rect.anchoredPosition = new Vector2(from + (to - from) * t, rect.anchoredPosition.Y);
        float alpha = m.Age <= travelTime ? 1 : 1 - (m.Age - travelTime) / fadeTime;
        m.Block.color = m.Block.color.WithAlpha(alpha);
        m.Caption.color = m.Caption.color.WithAlpha(alpha);
    }
}
