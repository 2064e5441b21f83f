/*
 * Makes a scene builder for an unfinished screen: For only captures its arguments, and the objects
 * are created when the returned action is run with a world. The Back button and its keys call
 * BackButtonScript.GoBack, which is given backScene as its target.
 */
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Controllers;

/// <summary>An honest placeholder for a screen that is not built yet, with a way back.</summary>
public static class NotBuiltScene
{
    public static Action<World> For(string title, string backScene, bool portrait)
    {
        return world =>
        {
            var root = new GameObject(world, "Placeholder");
            root.Add(new MusicHandler());
            var back = root.Add(new BackButtonScript { sceneToGoTo = backScene });
            // The reference size follows the device showing the screen: portrait for controllers,
            // otherwise the board's.
            var canvas = UiKit.Canvas(world, portrait ? UiKit.ControllerReference : UiKit.BoardReference);
            UiKit.Text(canvas, title, 90, UiKit.Ink, UiKit.Rect(UiKit.Center, new(0, -160), new(1000, 120)), name: "Title");
            UiKit.Text(canvas, "This screen is not built yet.", 52, UiKit.Muted, UiKit.Rect(UiKit.Center, new(0, -20), new(1000, 80)), name: "Notice");
            UiKit.Button(canvas, "Back", UiKit.Rect(UiKit.Center, new(0, 160), new(360, 120)), GlobalColors.yellowColor, back.GoBack,
                name: "Back", keys: new[] { Key.Escape, Key.Enter });
        };
    }
}
