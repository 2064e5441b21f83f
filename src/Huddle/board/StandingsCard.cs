using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Board;

/// <summary>
/// The lobby's table of the night, leader first, in two columns of four beside the start button;
/// hidden until a game has been scored. Its "New night" (key N) asks once before the table is cleared.
/// </summary>
public sealed class StandingsCard : Behaviour
{
    private const int Shown = 8;

    public GameObject? card;
    public readonly List<Label> rows = new();
    /// <summary>What the card must give way to (the lobby's "needs 2 players" warning).</summary>
    public GameObject? yieldsTo;
    private Standings? standings;

    protected override void Start()
    {
        standings = Standings.Of(World);
        standings.Changed += Refresh;
        Refresh();
    }

    protected override void Update()
    {
        if (card == null || standings == null) return;
        // Every frame: the sorted table is made only when it changes (Refresh), never here.
        bool show = !standings.IsEmpty && !(yieldsTo?.activeSelf ?? false);
        if (card.activeSelf != show) card.SetActive(show);
    }

    private void Refresh()
    {
        if (standings == null) return;
        var table = standings.Rows;
        for (int i = 0; i < rows.Count; i++)
        {
            rows[i].text = i < table.Count ? $"{i + 1}. {table[i].Name}  {table[i].Points}" : "";
            rows[i].color = i == 0 ? GlobalColors.yellowColor : UiKit.Ink;
        }
    }

    protected override void OnDestroy()
    {
        if (standings != null) standings.Changed -= Refresh;
    }

    /// <summary>Adds the card to the lobby's canvas at the given place (reference pixels, top left).</summary>
    public static StandingsCard Build(GameObject canvas, Vector2 at, Vector2 size, GameObject? yieldsTo)
    {
        var world = canvas.World;
        Standings.Of(world);
        var card = UiKit.Panel(canvas, UiKit.Rect(UiKit.TopLeft, at, size, new(0, 0)), UiKit.Card, 30, "Tonight").gameObject;
        // On the canvas, not the card: the card is hidden while the table is empty, and this shows it.
        var script = canvas.Add(new StandingsCard { card = card, yieldsTo = yieldsTo });
        UiKit.Text(card, "Tonight", 36, UiKit.Muted, UiKit.Rect(UiKit.TopLeft, new(24, 10), new(200, 44), new(0, 0)), TextAlign.Start, "Heading");
        var reset = UiKit.Button(card, "New night  (N)", UiKit.Rect(UiKit.TopRight, new(-12, 8), new(300, 48), new(1, 0)), UiKit.CardLight, null,
            UiKit.Ink, 34, "New night", Key.N);
        ConfirmTwice.On(reset, "New night  (N)", "Clear it? N again", () => Standings.Of(world).Reset());
        float column = (size.X - 48) / 2;
        for (int i = 0; i < Shown; i++)
        {
            var place = UiKit.Rect(UiKit.TopLeft, new(24 + (i / 4) * column, 62 + (i % 4) * 44), new(column - 12, 42), new(0, 0));
            script.rows.Add(UiKit.Text(card, "", 34, UiKit.Ink, place, TextAlign.Start, $"Row {i + 1}"));
        }
        card.SetActive(false);
        return script;
    }
}
