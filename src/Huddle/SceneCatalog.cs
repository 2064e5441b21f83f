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
        ControllerGameScenes.Register(scenes);
        Huddle.Games.Achtung.AchtungGame.Register(world);
        // Board screens of the games not built yet say so and lead back to the lobby.
        foreach (var name in new[] { SceneNames.BoardRacer, SceneNames.BoardPaint, SceneNames.BoardPong })
            if (!scenes.Has(name)) scenes.Register(name, Huddle.Board.BoardNotBuiltScene.For(name));
    }
}
