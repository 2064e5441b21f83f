using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Board;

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

    private void RefreshUI()
    {
        Rebuilds++;
        if (controllersContainer == null || controllerTemplate == null) return;
        controllersContainer.DestroyChildren();
        for (int i = 0; i < names.Count; i++)
        {
            var entry = controllerTemplate.Instantiate(World, controllersContainer.transform);
            bool isAway = i < away.Count && away[i];
            if (entry.playerName != null) entry.playerName.text = isAway ? names[i] + AwayMark : names[i];
            var color = GlobalColors.Colors[i % GlobalColors.Colors.Length];
            // The place and its colour are kept, faded until the player is back.
            entry.PlayerColor = isAway ? color with { a = color.a * 0.4f } : color;
        }
    }

    /// <summary>The entries shown now, top first.</summary>
    public IEnumerable<ControllerViewModel> Entries =>
        controllersContainer == null ? Enumerable.Empty<ControllerViewModel>()
        : controllersContainer.transform.Children.Where(c => !c.gameObject.IsDestroyed)
            .Select(c => c.gameObject.GetComponent<ControllerViewModel>()).OfType<ControllerViewModel>();
}
