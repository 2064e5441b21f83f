using Huddle.Console;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;

namespace Huddle.Controllers;

/// <summary>
/// What every controller game screen shares, built first by the game's controller scene: 60 frames a
/// second, a screen that never sleeps, the music rule, the player's colour filling the screen, the way
/// back when the board returns to its lobby, Esc and the console's <c>leave</c> ending the link (with
/// no button under the thumbs unless asked for), and a portrait canvas. The game adds its controls to <see cref="Canvas"/> and its console commands with
/// <see cref="Command"/>; both go with the screen.
/// </summary>
public sealed class ControllerGameScreen
{
    private ControllerGameScreen(GameObject root, GameObject canvas, FetchColor color, ConsoleOwner commands)
    {
        Root = root;
        Canvas = canvas;
        Color = color;
        this.commands = commands;
    }

    private readonly ConsoleOwner commands;

    /// <summary>The screen's root object, for the game's own behaviours.</summary>
    public GameObject Root { get; }

    /// <summary>The portrait canvas (1080x1920 reference) for the game's controls.</summary>
    public GameObject Canvas { get; }

    /// <summary>The colour fill; Racer switches it between the player's colour and the background.</summary>
    public FetchColor Color { get; }

    /// <summary>The board's word on the game (out, result, paused); the controls take nothing while it speaks.</summary>
    public GameFollower Follower { get; private init; } = null!;

    /// <summary>The player's colour when the screen opened (white without a joined board).</summary>
    public Color PlayerColor => KtpClient.Current?.color ?? GlobalColors.whiteColor;

    /// <summary>
    /// Builds the shared frame under a root object of the given name; <paramref name="leaveButton"/> adds
    /// a "Leave" pill in the top left corner, for screens where it sits under no thumb.
    /// </summary>
    public static ControllerGameScreen Create(World world, string name, bool leaveButton = false)
    {
        var root = new GameObject(world, name);
        root.Add(new FramerateManager());
        root.Add(new DisableSleep());
        root.Add(new MusicHandler());
        var color = root.Add(new FetchColor());
        root.Add(new ReturnToLobbyListener());
        var canvas = UiKit.Canvas(world, UiKit.ControllerReference);
        if (leaveButton) ControllerUi.LeaveButton(root, canvas, UiKit.DarkInk.WithAlpha(0.6f));
        else
        {
            var leave = root.Add(new LeaveLobby());
            root.Add(new KeyShortcut { key = Key.Escape, action = leave.CloseConnection });
        }
        var follower = GameFollower.Build(root, root.GetComponent<LeaveLobby>()!);
        return new ControllerGameScreen(root, canvas, color, root.Add(new ConsoleOwner())) { Follower = follower };
    }

    /// <summary>A console command for as long as the screen is shown; it should do what a control of the screen does.</summary>
    /// <remarks>While the board's word covers the controls (out, over, paused), the command is refused as a thumb would be.</remarks>
    public void Command(string name, Func<string[], string?> run) =>
        GameConsole.Of(Root.World)?.Register(commands, name, args => Follower.IsLive ? run(args) : $"not now: {Follower.Shown}");
}
