using Huddle.Console;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Board;

/// <summary>The game choice: one selected game, shown in purple; Achtung whenever the lobby opens.</summary>
public sealed class GameButtonManager : Behaviour
{
    public GameButton? paintButton;
    public GameButton? pongButton;
    public GameButton? achtungButton;
    public GameButton? racerButton;

    public GameButton? Selected { get; private set; }

    protected override void Start()
    {
        if (achtungButton != null) OnOtherClicked(achtungButton);
        GameConsole.Of(World)?.Register(this, "select", args =>
        {
            if (args.Length != 1) return "usage: select achtung|pong|paint|racer";
            var b = args[0] switch { "achtung" => achtungButton, "pong" => pongButton, "paint" => paintButton, "racer" => racerButton, _ => null };
            if (b == null) return $"no game '{args[0]}'";
            b.OnClick();
            return null;
        });
    }

    public void OnOtherClicked(GameButton button)
    {
        StartGameButton.nextGameToStart = button.scene;
        foreach (var b in new[] { paintButton, pongButton, achtungButton, racerButton })
            if (b?.Image != null) b.Image.color = GlobalColors.whiteColor;
        if (button.Image != null) button.Image.color = GlobalColors.purpleColor;
        Selected = button;
    }

    protected override void OnDestroy() => GameConsole.Of(World)?.Unregister(this);
}
