using System.Globalization;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Controllers;

/// <summary>
/// A game screen's view of the game on the board: knocked out ("Out: 3rd of 4"), the result ("You
/// won!", "2nd of 4", "You survived 63 seconds") and the host's pause ("Paused by the host"), each a
/// panel over the controls, which take nothing while it is up; a new round clears it. The console
/// hears <c>out</c>, <c>result</c> and <c>paused</c>. Only a board of ours sends these.
/// </summary>
public sealed class GameFollower : Behaviour
{
    public GameObject? panel;
    public Label? headline;
    public Label? detail;

    private KtpConnection? connection;
    private string? outText, resultText, resultDetail;
    private bool paused;

    /// <summary>What the panel says now, or null while the controls are live.</summary>
    public string? Shown => panel != null && panel.activeSelf ? headline?.text : null;

    /// <summary>Whether the host's menu holds the game still now (a result outranks it).</summary>
    public bool IsPaused => paused && resultText == null;

    /// <summary>Whether the controls take input now.</summary>
    public bool IsLive => Shown == null;

    protected override void Awake()
    {
        connection = KtpClient.Current?.Connection;
        if (connection == null) return;
        connection.Subscribe<PlayerOut>(OnOut);
        connection.Subscribe<GameResult>(OnResult);
        connection.Subscribe<GamePaused>(OnPaused);
        connection.Subscribe<GameStarting>(OnStarting);
    }

    protected override void Start() => Show();

    private void OnOut(KtpConnection sender, PlayerOut record)
    {
        outText = $"Out: {Place(record.place)} of {record.of}";
        Emit("out", ("place", record.place));
        Show();
    }

    private void OnResult(KtpConnection sender, GameResult record)
    {
        if (record.IsScore)
        {
            resultText = "You survived " + Seconds(record.score);
            resultDetail = "Game over";
            Emit("result", ("score", record.score));
        }
        else
        {
            resultText = record.place == 1 ? "You won!" : $"{Place(record.place)} of {record.of}";
            resultDetail = record.place == 1 ? $"1st of {record.of}" : "Game over";
            Emit("result", ("place", record.place), ("of", record.of));
        }
        paused = false;
        Show();
    }

    private void OnPaused(KtpConnection sender, GamePaused record)
    {
        if (paused == record.paused) return;
        paused = record.paused;
        Emit("paused", ("paused", record.paused));
        Show();
    }

    private void OnStarting(KtpConnection sender, GameStarting record)
    {
        outText = resultText = resultDetail = null;
        paused = false;
        Show();
    }

    private void Show()
    {
        // The result outranks a pause, a pause the knock-out under it.
        (string? head, string? more) = resultText != null ? (resultText, resultDetail)
            : paused ? ("Paused by the host", "The game goes on when the host closes the menu")
            : outText != null ? (outText, "Watch the board: the round goes on") : (null, null);
        if (panel == null) return;
        panel.SetActive(head != null);
        if (headline != null) headline.text = head ?? "";
        if (detail != null) detail.text = more ?? "";
    }

    private void Emit(string name, params (string Key, System.Text.Json.Nodes.JsonNode? Value)[] fields) =>
        GameConsole.Of(World)?.Emit(name, fields);

    /// <summary>"1st", "2nd", "3rd", "4th"… "11th", "21st".</summary>
    public static string Place(int n)
    {
        int tens = n % 100;
        string suffix = tens is >= 11 and <= 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>"1 second", "63 seconds".</summary>
    public static string Seconds(int s) => s == 1 ? "1 second" : s.ToString(CultureInfo.InvariantCulture) + " seconds";

    protected override void OnDestroy()
    {
        if (connection == null) return;
        connection.Unsubscribe<PlayerOut>(OnOut);
        connection.Unsubscribe<GameResult>(OnResult);
        connection.Unsubscribe<GamePaused>(OnPaused);
        connection.Unsubscribe<GameStarting>(OnStarting);
    }

    /// <summary>Adds the panel over a game screen's controls, on a canvas of its own.</summary>
    public static GameFollower Build(GameObject root, LeaveLobby leave)
    {
        var world = root.World;
        var canvas = UiKit.Canvas(world, UiKit.ControllerReference, "Game state", order: 5);
        // Opaque: the controls under it take no touch while it shows, so nothing of them should show either.
        var shade = UiKit.Panel(canvas, UiKit.Fill(), GlobalColors.backgroundColor, 0, "Game state panel");
        shade.gameObject.Add(new Overlay());
        ControllerUi.CornerButton(shade.gameObject, "Leave", leave.CloseConnection);
        // Whose word this is, above it: the seat's shape in its colour.
        ControllerUi.SeatBadge(shade.gameObject, UiKit.Rect(UiKit.Center, new(0, -420), new(220, 220)));
        var headline = UiKit.Text(shade.gameObject, "", 120, UiKit.Ink, UiKit.Rect(UiKit.Center, new(0, -120), new(980, 360)), name: "Headline", wrap: true);
        var detail = UiKit.Text(shade.gameObject, "", 52, UiKit.Muted, UiKit.Rect(UiKit.Center, new(0, 160), new(940, 200)), name: "Detail", wrap: true);
        shade.gameObject.SetActive(false);
        return root.Add(new GameFollower { panel = shade.gameObject, headline = headline, detail = detail });
    }
}
