using Huddle.Controllers;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Board;

/// <summary>
/// A board game screen that is not built yet: it says so, and its way back takes the controllers
/// back to their game choice too, as the host menu does everywhere on the board.
/// </summary>
public static class BoardNotBuiltScene
{
    public static Action<World> For(string title) => world =>
    {
        var root = new GameObject(world, "Placeholder");
        root.Add(new FramerateManager());
        root.Add(new MusicHandler());
        var canvas = UiKit.Canvas(world, UiKit.BoardReference);
        UiKit.Text(canvas, title.Replace("Board - ", ""), 110, UiKit.Ink, UiKit.Rect(UiKit.Center, new(0, -200), new(1200, 140)), name: "Title");
        UiKit.Text(canvas, "This game is not built yet. Pick another one in the lobby.", 52, UiKit.Muted,
            UiKit.Rect(UiKit.Center, new(0, -50), new(1500, 80)), name: "Notice");
        // Built before the menu, so the open menu is drawn over it.
        var back = UiKit.Button(canvas, "Back to lobby  (Enter)", UiKit.Rect(UiKit.Center, new(0, 120), new(620, 120)), GlobalColors.yellowColor,
            null, fontSize: 52, name: "Back to lobby", keys: Key.Enter);
        var menu = HostMenu.Build(canvas);
        back.onClick += menu.BackToLobby;
    };
}
