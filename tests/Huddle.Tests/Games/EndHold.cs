using Huddle.Board;

namespace Huddle.Tests.Games;

/// <summary>The moment a decided game stands still before its panel comes.</summary>
internal static class EndHold
{
    /// <summary>
    /// Runs through the stillness after the game was decided: the panel is hidden for all but the last
    /// frames of it and up by its end.
    /// </summary>
    public static void RunThrough(MainLoop main, BoardGame board, float dt = GameRig.Frame)
    {
        Assert.True(board.IsOver, "the game was not decided");
        Assert.False(board.GameOver.Root.activeSelf, "the panel came with the deciding moment");
        int before = (int)(BoardGame.HOLD_SECONDS / dt) - 2;
        main.RunFrames(before, dt);
        Assert.False(board.IsShown, "the panel came before the moment was over");
        Assert.True(main.RunUntil(() => board.IsShown, 4, dt), "the panel never came");
        Assert.True(board.GameOver.Root.activeSelf);
    }
}
