using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>A keyboard shortcut with no control on screen (where a button would get in the way).</summary>
public sealed class KeyShortcut : Behaviour
{
    public Key key;
    public Action? action;

    protected override void Update()
    {
        if (World.Ui.editing == null && World.Input.GetKeyDown(key) && World.Ui.KeysReach(gameObject)) action?.Invoke();
    }
}
