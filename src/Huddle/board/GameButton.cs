using Huddle.Engine;
using Huddle.Games;

namespace Huddle.Board;

/// <summary>One game's button on the lobby: pressing it selects that game.</summary>
public sealed class GameButton : Behaviour
{
    public Button? button;
    public string scene = "";
    public GameButtonManager? manager;
    public UiImage? gamePicture;
    public GameModule? module;

    /// <summary>The tile that shows the selection.</summary>
    public UiImage? Image => button?.gameObject.GetComponent<UiImage>();

    protected override void Awake()
    {
        if (button != null) button.onClick += OnClick;
    }

    public void OnClick() => manager?.OnOtherClicked(this);
}
