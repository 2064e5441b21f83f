using Huddle.Controllers;
using Huddle.Engine;

namespace Huddle;

/// <summary>Every scene of the game, by name.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(World world)
    {
        var scenes = world.Scenes;
        scenes.Register(SceneNames.MainMenu, MainMenuScene.Build);
        scenes.Register(SceneNames.BoardLobby, Huddle.Board.BoardLobbyScene.Build);
        scenes.Register(SceneNames.BoardReady, Huddle.Board.BoardReadyScene.Build);
        scenes.Register(SceneNames.JoinLobby, JoinLobbyScene.Build);
        scenes.Register(SceneNames.ChooseGame, ChooseGameScene.Build);
        InfoScene.Register(scenes);
        // Before the games, so a game that brings its own controller screen replaces the colour screen.
        ControllerGameScenes.Register(scenes);
        Huddle.Games.Achtung.AchtungGame.Register(world);
        foreach (var name in new[]
        {
            SceneNames.BoardLobby, SceneNames.BoardReady, SceneNames.BoardAchtung, SceneNames.BoardRacer, SceneNames.BoardPaint, SceneNames.BoardPong,
        })
            if (!scenes.Has(name)) scenes.Register(name, Huddle.Board.BoardNotBuiltScene.For(name));
        foreach (var name in new[]
        {
            SceneNames.JoinLobby, SceneNames.ChooseGame, SceneNames.AchtungInfo, SceneNames.RacerInfo, SceneNames.PaintInfo, SceneNames.PongInfo,
            SceneNames.ControllerAchtung, SceneNames.ControllerRacer, SceneNames.ControllerPaint, SceneNames.ControllerPong,
        })
            if (!scenes.Has(name)) scenes.Register(name, NotBuiltScene.For(name, SceneNames.MainMenu, portrait: true));
    }
}
