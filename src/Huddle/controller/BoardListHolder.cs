using System.Text.Json.Nodes;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Controllers;

/// <summary>
/// The browser's list of boards and the join: one entry per established connection; pressing an
/// entry sends <c>Join</c>, and the first board to answer <c>Joined</c> becomes the client's.
/// </summary>
public sealed class BoardListHolder : Behaviour
{
    public const string ChooseGamePath = "Scenes/Controller - Choose Game";

    public Template<BoardUnitViewModel>? childTemplate;

    /// <summary>The object that holds the entries; this object by default.</summary>
    public GameObject? container;

    /// <summary>Shown while no board is listed (the searching spinner).</summary>
    public GameObject? emptyIndicator;

    /// <summary>The connections behind the entries now shown.</summary>
    public List<KtpConnection> connections = new();

    private GameConsole? console;
    private string[]? lastAnnounced;

    /// <summary>Set once a board accepted the join; the list is then left as it is.</summary>
    public bool HasJoined { get; private set; }

    /// <summary>The entries shown now, top first.</summary>
    public IEnumerable<BoardUnitViewModel> Entries => (container ?? gameObject).transform.Children
        .Where(c => !c.gameObject.IsDestroyed)
        .Select(c => c.gameObject.GetComponent<BoardUnitViewModel>()).OfType<BoardUnitViewModel>();

    protected override void Awake()
    {
        console = GameConsole.Of(World);
        console?.Register(this, "join", Join);
        console?.RegisterStatus(this, s => s["boards"] = Names());
        emptyIndicator?.SetActive(connections.Count == 0);
    }

    protected override void Start() => Announce();

    private string? Join(string[] args)
    {
        int index = 0;
        if (args.Length > 0 && (!int.TryParse(args[0], out index) || index < 0)) return $"'{args[0]}' is not a list position";
        var entries = Entries.ToList();
        if (index >= entries.Count) return entries.Count == 0 ? "no board is listed yet" : $"only {entries.Count} boards are listed";
        entries[index].button?.Click();
        return null;
    }

    public void SetBoards(List<KtpConnection> boards)
    {
        // The other boards' links close after the join; their close events must not list them again.
        if (HasJoined) return;
        var holder = container ?? gameObject;
        holder.DestroyChildren();
        connections = boards;
        bool selectionWasAnEntry = World.Ui.currentSelected?.GetComponent<BoardUnitViewModel>() != null;
        BoardUnitViewModel? first = null;
        foreach (var connection in boards)
        {
            if (childTemplate == null) break;
            var entry = childTemplate.Instantiate(World, holder.transform);
            if (entry.serverName != null) entry.serverName.text = connection.RemoteName;
            entry.connection = connection;
            if (entry.button != null) entry.button.onClick += HandleOnClick;
            first ??= entry;
        }
        // A player at a keyboard can press Enter at once; the selection moves on with Up and Down.
        if (first != null && (World.Ui.currentSelected == null || World.Ui.currentSelected.IsDestroyed || selectionWasAnEntry))
            World.Ui.currentSelected = first.gameObject;
        emptyIndicator?.SetActive(boards.Count == 0);
        Announce();
    }

    /// <summary>The entry last chosen in the list (by Up and Down, or the pointer), while it is listed.</summary>
    public BoardUnitViewModel? Picked => picked == null ? null : Entries.FirstOrDefault(e => e.connection == picked);
    // Kept by its board, as the entries are made anew whenever the list changes.
    private KtpConnection? picked;

    protected override void Update()
    {
        if (World.Ui.currentSelected?.GetComponent<BoardUnitViewModel>() is { connection: { } board } && connections.Contains(board))
            picked = board;
    }

    /// <summary>
    /// Joins the board picked in the list, or the only one listed. With several and none picked, the
    /// first is picked instead, so that the next Enter joins it and Up and Down move from there.
    /// </summary>
    public void JoinPicked()
    {
        var entries = Entries.ToList();
        var entry = Picked ?? (entries.Count == 1 ? entries[0] : null);
        if (entry == null)
        {
            if (entries.Count > 0) World.Ui.currentSelected = entries[0].gameObject;
            return;
        }
        World.Ui.currentSelected = entry.gameObject;
        entry.button?.Click();
    }

    private JsonArray Names()
    {
        var names = new JsonArray();
        foreach (var c in connections) names.Add(c.RemoteName);
        return names;
    }

    private void Announce()
    {
        if (console == null) return;
        var now = connections.Select(c => c.RemoteName).ToArray();
        if (lastAnnounced != null && now.SequenceEqual(lastAnnounced)) return;
        lastAnnounced = now;
        console.Emit("boards", ("names", Names()));
    }

    private void HandleOnClick()
    {
        var entry = World.Ui.currentSelected?.GetComponent<BoardUnitViewModel>();
        if (entry?.connection == null) return;
        AudioManager.Instance?.Play("Click");
        var connection = entry.connection;
        StartRoutine(() => SendJoin(connection));
    }

    private async Task SendJoin(KtpConnection connection)
    {
        connection.JoinedEventHandler += HandleOnJoined;
        try
        {
            await Until(connection.Write(Ktp.Objects.Join.Announcing(InputTextHandler.StoredName(World.Settings))));
        }
        catch (IOException e)
        {
            Log.Warning($"Join not sent to {Log.Peer(connection.RemoteName)}: {e.Message}");
        }
    }

    /// <summary>What the browser says to a player the host removed.</summary>
    public const string RemovedNotice = "The host removed you";

    private void HandleOnJoined(KtpConnection sender, Joined joined)
    {
        sender.JoinedEventHandler -= HandleOnJoined;
        if (!connections.Contains(sender)) return;
        foreach (var other in connections)
            if (other != sender) other.Close();
        connections.Clear();
        HasJoined = true;
        var world = World;
        KtpClient.SetKtpConnection(sender, () =>
        {
            if (KtpClient.Current?.WasRemoved == true)
            {
                LobbyNotice.Leave(world, RemovedNotice);
                Huddle.Console.GameConsole.Of(world)?.Emit("removed");
            }
            world.Scenes.Load(SceneNames.JoinLobby);
        });
        // The colour follows the Joined frame at once: follow the connection before it is read.
        World.FindObjectOfType<ControllerConsoleEvents>()?.Follow(sender);
        World.Scenes.Load(ChooseGamePath);
    }

    protected override void OnDestroy()
    {
        console?.Unregister(this);
        foreach (var c in connections) c.JoinedEventHandler -= HandleOnJoined;
    }
}
