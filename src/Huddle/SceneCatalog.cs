/*
 * Ties each scene name to the function that builds it, handing the shared catalog and link
 * addresses to the scenes that need them. HuddleApp calls it before loading the first scene by
 * name.
 */
using Huddle.Controllers;
using Huddle.Engine;
using Huddle.Games;

namespace Huddle;

/// <summary>Every scene of the app, by name: the fixed screens and, for each game, its three.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(World world, GameCatalog games, LinkAddresses addresses)
    {
        var scenes = world.Scenes;
        scenes.Register(SceneNames.MainMenu, MainMenuScene.Build);
        scenes.Register(SceneNames.BoardLobby, w => Huddle.Board.BoardLobbyScene.Build(w, games, addresses));
        scenes.Register(SceneNames.BoardReady, w => Huddle.Board.BoardReadyScene.Build(w, games));
        scenes.Register(SceneNames.JoinLobby, w => JoinLobbyScene.Build(w, addresses));
        scenes.Register(SceneNames.ChooseGame, w => ChooseGameScene.Build(w, games));
        // Each pass has its own game variable, so an info scene built later still gets the module
        // it was registered for.
        foreach (var game in games.Modules)
        {
            scenes.Register(game.BoardScene, game.BuildBoard);
            scenes.Register(game.InfoScene, w => InfoScene.Build(w, game, games));
            scenes.Register(game.ControllerScene, game.BuildController);
        }
    }
}
