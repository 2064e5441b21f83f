using System.Numerics;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Board;

/// <summary>
/// The host's way out of any board screen: Escape opens a small menu whose "Back to lobby" does what
/// the game-over panel's return button does, controllers included. The console's "lobby" does the same,
/// and its "menu" opens or closes the menu as Escape does. On a game screen the open menu pauses the
/// game (<see cref="ScenePause"/>); the menu itself keeps running.
/// </summary>
public sealed class HostMenu : Behaviour
{
    public GameObject? panel;
    public BoardReturnToLobby? returner;

    /// <summary>Whether the open menu holds the scene's game still (game screens; not the ready screen).</summary>
    public bool pausesGame;

    public bool IsOpen => panel != null && panel.activeSelf;

    /// <summary>After the menu opens (true) or closes (false).</summary>
    public event Action<bool>? Toggled;

    protected override void Start()
    {
        var console = GameConsole.Of(World);
        console?.Register(this, "lobby", _ => { BackToLobby(); return null; });
        console?.Register(this, "menu", _ => { Toggle(); return null; });
        console?.RegisterStatus(this, s => s["menu"] = IsOpen);
    }

    protected override void Update()
    {
        if (World.Ui.editing != null || !World.Input.GetKeyDown(Key.Escape)) return;
        // Open, the menu is the overlay that takes the keys; closed, another overlay may hold them.
        if (World.Ui.KeysReach(IsOpen ? panel! : gameObject)) Toggle();
    }

    public void Toggle() => Show(!IsOpen);

    public void Show(bool open)
    {
        if (panel == null) return;
        if (panel.activeSelf == open) return;
        panel.SetActive(open);
        if (pausesGame)
        {
            if (open) World.ScenePause.Pause();
            else World.ScenePause.Resume();
        }
        Toggled?.Invoke(open);
    }

    public void BackToLobby() => returner?.ReturnEveryone();

    protected override void OnDestroy() => GameConsole.Of(World)?.Unregister(this);

    /// <summary>
    /// Adds the menu to a board screen, on a canvas of its own over everything else;
    /// <paramref name="pausesGame"/> on a game screen.
    /// </summary>
    public static HostMenu Build(World world, bool pausesGame = false)
    {
        var canvas = UiKit.Canvas(world, UiKit.BoardReference, "Host menu canvas", Canvas.TopLayer);
        var holder = new GameObject(world, "Host menu");
        // The menu works while the game it pauses stands still.
        canvas.RunsWhilePaused = holder.RunsWhilePaused = true;
        var returner = holder.Add(new BoardReturnToLobby());
        var shade = UiKit.Panel(canvas, UiKit.Fill(), new Color(0, 0.05f, 0.09f, 0.7f), 0, "Host menu panel");
        shade.gameObject.Add(new Overlay()); // nothing behind the menu reacts while it is open
        var card = UiKit.Panel(shade.gameObject, UiKit.Rect(UiKit.Center, Vector2.Zero, new(760, 640)), UiKit.Card, 40, "Card").gameObject;
        UiKit.Text(card, pausesGame ? "Paused" : "Menu", 72, UiKit.Ink, UiKit.Rect(UiKit.Top, new(0, 50), new(700, 100), new(0.5f, 0)), name: "Heading");
        var menu = holder.Add(new HostMenu { panel = shade.gameObject, returner = returner, pausesGame = pausesGame });
        UiKit.Button(card, "Back to lobby", UiKit.Rect(UiKit.Center, new(0, 20), new(520, 110)), GlobalColors.yellowColor, menu.BackToLobby,
            fontSize: 50, name: "Back to lobby", keys: Key.Enter);
        UiKit.Button(card, pausesGame ? "Keep playing  (Esc)" : "Close  (Esc)", UiKit.Rect(UiKit.Center, new(0, 160), new(520, 100)), UiKit.CardLight, menu.Toggle,
            UiKit.Ink, 42, "Keep playing");
        var night = UiKit.Button(card, "New night", UiKit.Rect(UiKit.Bottom, new(0, -24), new(700, 76), new(0.5f, 1)), UiKit.Card,
            null, UiKit.Muted, 35, "New night");
        ConfirmTwice.On(night, "New night: clear tonight's table", "Clear the table? Press again", () => Standings.Of(world).Reset());
        shade.gameObject.SetActive(false);
        return menu;
    }
}
