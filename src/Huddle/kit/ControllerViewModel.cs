using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>One entry of a player list: the name and a swatch in the player's colour.</summary>
public sealed class ControllerViewModel : Behaviour
{
    public Label? playerName;
    public UiImage? image;

    public Color PlayerColor
    {
        get => playerName?.color ?? default;
        set
        {
            if (playerName != null) playerName.color = value;
            if (image != null) image.color = value;
        }
    }
}

/// <summary>An entry holder with one label and no behaviour of its own.</summary>
public sealed class JoinedPlayersPlayerViewModel : Behaviour
{
    public Label? playerName;
}
