using Ktp.Objects;
using Huddle.Board;
using Huddle.Board.Bots;
using Huddle.Engine;

namespace Huddle.Games.Achtung;

/// <summary>Puts Achtung into the game: its scenes, its bot and its place in the demo.</summary>
public static class AchtungGame
{
    public static void Register(World world)
    {
        world.Scenes.Register(SceneNames.BoardAchtung, AchtungBoardScene.Build);
        world.Scenes.Register(SceneNames.ControllerAchtung, AchtungControllerScene.Build);
        BotBrains.Register(StartGame.Game.achtung, () => new AchtungBotBrain());
        DemoDirector.AddBuiltGame(SceneNames.BoardAchtung, "achtung");
    }
}
