using System.Numerics;
using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>
/// A list of player names, each entry in the colour of its position. Writing <see cref="Names"/>
/// rebuilds the entries at once, when the names differ from those shown.
/// </summary>
public sealed class ControllerListViewModel : Behaviour
{
    public GameObject? controllersContainer;
    public Template<ControllerViewModel>? controllerTemplate;
    private List<string> names = new();
    private List<bool> away = new();

    /// <summary>How an entry of a player who dropped and is waited for is marked.</summary>
    public const string AwayMark = " · away";

    /// <summary>
    /// Shows <paramref name="shown"/>, each entry marked away (dimmed, <see cref="AwayMark"/>) where
    /// <paramref name="isAway"/> says so; a rebuild only when either changed.
    /// </summary>
    public void Show(List<string> shown, List<bool> isAway)
    {
        if (shown.SequenceEqual(names) && isAway.SequenceEqual(away)) return;
        away = isAway;
        names = shown;
        RefreshUI();
    }

    /// <summary>How many times the entries were rebuilt.</summary>
    public int Rebuilds { get; private set; }

    public List<string> Names
    {
        get => names;
        set
        {
            // A board may send the same list again and again: only a change costs a rebuild.
            if (value.SequenceEqual(names) && !away.Contains(true)) return;
            names = value;
            away = new();
            RefreshUI();
        }
    }

    private int chosen = -1;
    private int own = -1;

    /// <summary>How a phone's own entry is marked in its lobby list.</summary>
    public const string OwnMark = "  (you)";

    /// <summary>Marks the entry at <paramref name="index"/> as this phone's own (-1 for none).</summary>
    public void MarkOwn(int index)
    {
        if (index == own) return;
        own = index;
        RefreshUI();
    }

    /// <summary>Marks the entry at <paramref name="index"/> as the host's choice (-1 for none).</summary>
    public void Choose(int index)
    {
        chosen = index;
        int i = 0;
        foreach (var entry in Entries) Mark(entry, i++ == chosen);
    }

    private static void Mark(ControllerViewModel entry, bool isChosen)
    {
        if (entry.gameObject.GetComponent<UiImage>() is { } back) back.color = new Color(1, 1, 1, isChosen ? 0.22f : 0.05f);
    }

    private void RefreshUI()
    {
        Rebuilds++;
        if (controllersContainer == null || controllerTemplate == null) return;
        controllersContainer.DestroyChildren();
        for (int i = 0; i < names.Count; i++)
        {
            var entry = controllerTemplate.Instantiate(World, controllersContainer.transform);
            bool isAway = i < away.Count && away[i];
            if (entry.playerName != null) entry.playerName.text = isAway ? names[i] + AwayMark : i == own ? names[i] + OwnMark : names[i];
            var color = GlobalColors.Colors[i % GlobalColors.Colors.Length];
            // The place and its colour are kept, faded until the player is back.
            entry.PlayerColor = isAway ? color with { a = color.a * 0.4f } : color;
            if (i == chosen || i == own) Mark(entry, true);
        }
    }

    /// <summary>The entries shown now, top first.</summary>
    public IEnumerable<ControllerViewModel> Entries =>
        controllersContainer == null ? Enumerable.Empty<ControllerViewModel>()
        : controllersContainer.transform.Children.Where(c => !c.gameObject.IsDestroyed)
            .Select(c => c.gameObject.GetComponent<ControllerViewModel>()).OfType<ControllerViewModel>();

    /// <summary>A lobby entry: the seat's shape in its colour and the name in the player's colour.</summary>
    public static Template<ControllerViewModel> EntryTemplate(float height = 66, float fontSize = 46) => new((world, go) =>
    {
        go.name = "Player";
        go.Add(new UiRect { sizeDelta = new Vector2(0, height) });
        go.Add(new UiImage { color = new Color(1, 1, 1, 0.05f), cornerRadius = height / 2 });
        var swatch = UiKit.Picture(go, UiKit.Rect(new(0, 0.5f), new(14, 0), new(height - 16, height - 16), new(0, 0.5f)), SeatShapes.Mark, Color.White, "Swatch");
        var name = UiKit.Text(go, "", fontSize, Color.White, UiKit.Fill(height + 14, 0, 16, 0), TextAlign.Start, "Name");
        return go.Add(new ControllerViewModel { playerName = name, image = swatch });
    });
}
