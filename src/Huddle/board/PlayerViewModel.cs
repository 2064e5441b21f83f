using Huddle.Engine;

namespace Huddle.Board;

/// <summary>One row of the game-over list.</summary>
public sealed class PlayerViewModel : Behaviour
{
    public UiImage? image;
    public Label? playerName;
    public Label? placement;
    public UiImage? background;
    public UiImage? crown;

    /// <summary>The seat's shape, tinted with its colour.</summary>
    public UiImage? mark;

    /// <summary>"+N  T": the points of this game and the night's total.</summary>
    public Label? points;
}
