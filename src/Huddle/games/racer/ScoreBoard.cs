using System.Globalization;
using Huddle.Board;
using Huddle.Engine;

namespace Huddle.Games.Racer;

/// <summary>The end of a run: the team's survival time, large, on the game-over panel.</summary>
public sealed class ScoreBoard : Behaviour
{
    /// <summary>The panel's score label.</summary>
    public Label? textObject;

    /// <summary>The screen's scaffold, which shows the panel and tells the console.</summary>
    public BoardGame? board;

    public static string Text(int score) => "YOU SURVIVED\n" + score.ToString(CultureInfo.InvariantCulture) + " SECONDS";

    public void ShowScoreBoard(int score)
    {
        if (board != null) board.ShowGameOver(score, Text(score));
        else if (textObject != null) textObject.text = Text(score);
    }
}
