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

    /// <summary>How many times the entries were rebuilt.</summary>
    public int Rebuilds { get; private set; }

    public List<string> Names
    {
        get => names;
        set
        {
            // A board may send the same list again and again: only a change costs a rebuild.
            if (value.SequenceEqual(names)) return;
            names = value;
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
            if (entry.playerName != null) entry.playerName.text = names[i];
            entry.PlayerColor = GlobalColors.Colors[i % GlobalColors.Colors.Length];
        }
    }

    /// <summary>The entries shown now, top first.</summary>
    public IEnumerable<ControllerViewModel> Entries =>
        controllersContainer == null ? Enumerable.Empty<ControllerViewModel>()
        : controllersContainer.transform.Children.Where(c => !c.gameObject.IsDestroyed)
            .Select(c => c.gameObject.GetComponent<ControllerViewModel>()).OfType<ControllerViewModel>();
}
