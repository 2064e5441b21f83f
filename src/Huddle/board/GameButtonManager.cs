using Huddle.Console;
using Huddle.Engine;
using Huddle.Games;
using Huddle.Kit;

namespace Huddle.Board;

/// <summary>
/// The game choice: one selected game, shown in purple; the game last picked when the lobby opens
/// (the lineup's first before any pick). One button per built game of the catalog; the console's <c>select</c> names them by key.
/// </summary>
public sealed class GameButtonManager : Behaviour
{
    public readonly List<GameButton> buttons = new();
    public GameCatalog? catalog;

    public GameButton? Selected { get; private set; }

    /// <summary>The button of the game with this console key, if it is built.</summary>
    public GameButton? ButtonFor(string key) => buttons.Find(b => b.module?.Key == key);

    protected override void Start()
    {
        // The game last picked stays picked, so a night can play one game again and again.
        var last = buttons.Find(b => b.scene == StartGameButton.nextGameToStart);
        if (last != null) OnOtherClicked(last);
        else if (buttons.Count > 0) OnOtherClicked(buttons[0]);
        GameConsole.Of(World)?.Register(this, "select", args =>
        {
            if (args.Length != 1) return "usage: select " + string.Join("|", buttons.Select(b => b.module?.Key));
            var button = ButtonFor(args[0]);
            if (button != null) { button.OnClick(); return null; }
            return catalog?.ByKey(args[0]) is { } soon ? $"{soon.Title} is coming soon" : $"no game '{args[0]}'";
        });
    }

    public void OnOtherClicked(GameButton button)
    {
        StartGameButton.nextGameToStart = button.scene;
        foreach (var b in buttons)
            if (b.Image != null) b.Image.color = GlobalColors.whiteColor;
        if (button.Image != null) button.Image.color = GlobalColors.purpleColor;
        Selected = button;
    }

    protected override void OnDestroy() => GameConsole.Of(World)?.Unregister(this);
}
