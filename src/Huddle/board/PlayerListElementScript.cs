using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Board;

/// <summary>One entry of the ready screen: the name, and a tick in the player's colour once ready.</summary>
public sealed class PlayerListElementScript : Behaviour
{
    public UiImage? iconChild;
    public Label? textChild;

    /// <summary>How a player at the board itself gets ready ("press ↑"), until it has.</summary>
    public Label? hintChild;

    /// <summary>The seat's shape in its colour, shown from the start so each finds their line.</summary>
    public UiImage? markChild;

    public void SetSeat(int colorIndex)
    {
        if (markChild != null) markChild.color = GlobalColors.Colors[colorIndex % GlobalColors.Colors.Length];
    }

    public bool IsChecked => iconChild != null && iconChild.gameObject.activeSelf;

    public void setChecked(int colorIndex)
    {
        var color = GlobalColors.Colors[colorIndex % GlobalColors.Colors.Length];
        if (iconChild != null)
        {
            iconChild.gameObject.SetActive(true);
            iconChild.color = color;
        }
        if (textChild != null) textChild.color = color;
        hintChild?.gameObject.SetActive(false);
    }

    /// <summary>Not ready (again): the tick is hidden and the name back in ink.</summary>
    public void setUnchecked()
    {
        iconChild?.gameObject.SetActive(false);
        if (textChild != null) textChild.color = UiKit.Ink;
    }

    /// <summary>Marks the entry of a player who dropped and is waited for, or unmarks it.</summary>
    public void SetAway(string name, bool away)
    {
        if (textChild == null) return;
        textChild.text = away ? name + ControllerListViewModel.AwayMark : name;
        textChild.color = textChild.color with { a = away ? 0.4f : 1f };
    }
}
