using System.Numerics;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Board;

/// <summary>
/// The host's controls over the lobby's players: Up and Down choose a player in the list, K removes
/// them (their phone is told and goes back to its browser), as the console's <c>kick NAME</c> does;
/// and closing the board while players are joined asks first.
/// </summary>
public sealed class LobbyHostControls : Behaviour
{
    public ControllerListViewModel? list;
    /// <summary>The question asked before the board closes on its players.</summary>
    public GameObject? confirm;
    public Label? question;
    /// <summary>Closes the board and leaves the lobby.</summary>
    public Action? close;

    /// <summary>The chosen player's place in the list, or -1.</summary>
    public int Chosen { get; private set; } = -1;

    public bool IsAsking => confirm != null && confirm.activeSelf;

    /// <summary>The question, for a number of joined players.</summary>
    public static string Question(int players) =>
        $"Close the board?\n{players} {(players == 1 ? "player" : "players")} will be sent back";

    protected override void Start()
    {
        GameConsole.Of(World)?.Register(this, "kick", args =>
        {
            if (args.Length == 0) return "usage: kick NAME";
            string name = string.Join(' ', args);
            return Kick(name) ? null : $"no player '{name}'";
        });
    }

    /// <summary>Removes the player of that name for good; false when nobody has it.</summary>
    public bool Kick(string name)
    {
        var server = KtpServer.Instance();
        if (server == null || !server.Remove(name, new RemovedByHost())) return false;
        Log.Info($"The host removed {name}");
        return true;
    }

    /// <summary>The lobby's Esc and "Menu": straight out with nobody joined, else the question first.</summary>
    public void AskToClose()
    {
        // Those away are not sent anywhere: only the players here count.
        int players = KtpServer.Instance()?.Controllers.Count(c => !c.IsAway) ?? 0;
        if (players == 0 || confirm == null) { close?.Invoke(); return; }
        if (question != null) question.text = Question(players);
        confirm.SetActive(true);
    }

    public void Stay() => confirm?.SetActive(false);

    public void Close()
    {
        confirm?.SetActive(false);
        close?.Invoke();
    }

    protected override void Update()
    {
        var server = KtpServer.Instance();
        int count = server?.Controllers.Count ?? 0;
        if (Chosen >= count) Choose(count - 1);
        if (IsAsking || World.Ui.editing != null || !World.Ui.KeysReach(gameObject)) return;
        var input = World.Input;
        if (input.GetKeyDown(Key.Down) && count > 0) Choose(Math.Min(count - 1, Chosen + 1));
        else if (input.GetKeyDown(Key.Up) && Chosen > 0) Choose(Chosen - 1);
        else if (input.GetKeyDown(Key.K) && Chosen >= 0 && server != null) Kick(server.Controllers[Chosen].Name);
    }

    private void Choose(int index)
    {
        Chosen = index;
        list?.Choose(index);
    }

    protected override void OnDestroy() => GameConsole.Of(World)?.Unregister(this);

    /// <summary>The question's panel over the whole lobby, hidden until asked.</summary>
    public static GameObject BuildConfirm(World world, LobbyHostControls controls)
    {
        var canvas = UiKit.Canvas(world, UiKit.BoardReference, "Close question canvas", Canvas.TopLayer);
        var shade = UiKit.Panel(canvas, UiKit.Fill(), new Color(0, 0.05f, 0.09f, 0.7f), 0, "Close question");
        shade.gameObject.Add(new Overlay());
        var card = UiKit.Panel(shade.gameObject, UiKit.Rect(UiKit.Center, Vector2.Zero, new(1100, 460)), UiKit.Card, 40, "Card").gameObject;
        controls.question = UiKit.Text(card, Question(0), 56, UiKit.Ink, UiKit.Rect(UiKit.Top, new(0, 60), new(1000, 150), new(0.5f, 0)), name: "Question", wrap: true);
        UiKit.Button(card, "Close the board  (Enter)", UiKit.Rect(UiKit.Bottom, new(-250, -60), new(460, 110), new(0.5f, 1)), GlobalColors.redColor, controls.Close,
            UiKit.DarkInk, 42, "Close the board", Key.Enter);
        UiKit.Button(card, "Stay  (Esc)", UiKit.Rect(UiKit.Bottom, new(250, -60), new(460, 110), new(0.5f, 1)), UiKit.CardLight, controls.Stay,
            UiKit.Ink, 42, "Stay", Key.Escape);
        shade.gameObject.SetActive(false);
        controls.confirm = shade.gameObject;
        return shade.gameObject;
    }
}
