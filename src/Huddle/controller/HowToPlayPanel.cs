/*
 * Builds a shaded panel with a how-to-play card over a given canvas. Build always creates the
 * whole panel; FirstTimeOpenApp then hides it when the "firstTime" setting already exists. Closing
 * it only deactivates the object.
 */
using System.Numerics;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Controllers;

/// <summary>The first-launch panel: a short how-to-play over the first screen, shown once.</summary>
public static class HowToPlayPanel
{
    public const string Text =
        "One computer is the board: the big screen everybody watches. It hosts the lobby and runs the games.\n" +
        "Everyone else opens Huddle as a controller, picks the board from the list and joins under their name.\n" +
        "Each player gets a colour. The host picks a game, everybody presses Ready, and off you go.";

    public static GameObject Build(GameObject canvas)
    {
        var shade = UiKit.Panel(canvas, UiKit.Fill(), new Color(0, 0.05f, 0.09f, 0.82f), 0, "First launch");
        var panel = shade.gameObject;
        // Kept in a variable because the button below needs its Dismiss. The setting is saved when
        // the panel appears, not when it is dismissed, so quitting with the panel open still
        // counts as shown.
        var first = panel.Add(new FirstTimeOpenApp());
        // Nothing behind the panel reacts to a click or a key while it is up.
        panel.Add(new Overlay());
        var card = UiKit.Panel(panel, UiKit.Rect(UiKit.Center, Vector2.Zero, new(1240, 720)), UiKit.Card, 40, "Card").gameObject;
        UiKit.Text(card, "How to play", 84, GlobalColors.yellowColor, UiKit.Rect(UiKit.Top, new(0, 60), new(1100, 100), new(0.5f, 0)), name: "Heading");
        UiKit.Text(card, Text, 42, UiKit.Ink, UiKit.Rect(UiKit.Top, new(0, 190), new(1080, 330), new(0.5f, 0)), TextAlign.Start, "Body", wrap: true);
        // The bottom pivot and -50 lift the button 50 above the card's lower edge: it spans 560 to
        // 670 of 720, clear of the body text ending at 520.
        UiKit.Button(card, "Got it", UiKit.Rect(UiKit.Bottom, new(0, -50), new(380, 110), new(0.5f, 1)), GlobalColors.yellowColor, first.Dismiss,
            name: "Got it", keys: new[] { Key.Enter, Key.Space, Key.Escape });
        return panel;
    }
}
