using System.Numerics;
using System.Text;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Games.Racer;

/// <summary>
/// The bot spotters' call-outs on the board, so a person at the wheel hears them as it were: in a
/// corner, one row per speaker, its name and the lanes it called ("RED!"), in its colour, for as
/// long as a shout takes.
/// </summary>
public sealed class RacerShouts : Behaviour
{
    /// <summary>How long a call stays on screen: about a shout's length.</summary>
    public const double ShoutSeconds = 1.2;
    public const int MaxRows = 7;

    /// <summary>One speaker's row: its card, its name and the words it shouts.</summary>
    public sealed record Row(GameObject Card, Label Name, Label Words);

    public TrackGenerator? generator;
    public readonly List<Row> rows = new();

    private RacerCallouts? room;
    // The newest call shown and when the oldest shown one runs out: the rows change only then.
    private long shownUpTo = -1;
    private double nextChange = double.PositiveInfinity;
    private readonly List<(string Speaker, Color Color, StringBuilder Words)> speaking = new();
    private readonly StringBuilder[] words = Enumerable.Range(0, MaxRows).Select(_ => new StringBuilder()).ToArray();

    protected override void Awake()
    {
        room = RacerCallouts.Of(World);
    }

    protected override void Update()
    {
        if (room == null || room.gameObject.IsDestroyed) room = RacerCallouts.Of(World);
        var said = room.Said;
        double now = World.SceneTime.Clock;
        long newest = said.Count > 0 ? said[^1].Number : -1;
        if (newest == shownUpTo && now < nextChange) return;
        shownUpTo = newest;
        Show(said, now);
    }

    private void Show(IReadOnlyList<RacerCallouts.Callout> said, double now)
    {
        speaking.Clear();
        nextChange = double.PositiveInfinity;
        foreach (var c in said)
        {
            // A room outlives the scene: calls from an earlier run (a later clock) are not this one's.
            if (c.At > now || c.At < now - ShoutSeconds) continue;
            nextChange = Math.Min(nextChange, c.At + ShoutSeconds);
            int k = speaking.Count - 1;
            while (k >= 0 && speaking[k].Speaker != c.Speaker) k--;
            if (k < 0)
            {
                if (speaking.Count == words.Length) continue;
                k = speaking.Count;
                words[k].Clear();
                speaking.Add((c.Speaker, c.Color, words[k]));
            }
            string word = generator?.Callout(c.Lane) ?? "";
            if (word.Length == 0) continue;
            var text = speaking[k].Words;
            if (text.Length > 0) text.Append(' ');
            text.Append(word).Append('!');
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            bool on = i < speaking.Count;
            row.Card.SetActive(on);
            if (!on) continue;
            row.Name.text = speaking[i].Speaker;
            row.Name.color = speaking[i].Color;
            row.Words.text = speaking[i].Words.ToString();
            row.Words.color = speaking[i].Color;
        }
    }

    /// <summary>The rows in the top right corner of <paramref name="hud"/>, under each other.</summary>
    public static RacerShouts Build(GameObject hud, TrackGenerator generator)
    {
        var shouts = hud.Add(new RacerShouts { generator = generator });
        for (int i = 0; i < MaxRows; i++)
        {
            // On a card: the bot's colour would vanish on the lane of the same colour.
            var card = UiKit.Panel(hud, UiKit.Rect(UiKit.TopRight, new(-36, 28 + i * 104), new(720, 92), new(1, 0)), UiKit.Card.WithAlpha(0.9f), 30, "Shout").gameObject;
            var name = UiKit.Text(card, "", 44, UiKit.Ink, UiKit.Rect(UiKit.TopLeft, new(28, 0), new(270, 92), new(0, 0)), TextAlign.Start, "Speaker");
            var said = UiKit.Text(card, "", 60, UiKit.Ink, UiKit.Rect(UiKit.TopLeft, new(310, 0), new(390, 92), new(0, 0)), TextAlign.Start, "Words");
            card.SetActive(false);
            shouts.rows.Add(new Row(card, name, said));
        }
        return shouts;
    }
}
