using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>
/// A line the board's lobby shows when the board comes back to it, such as why a game did not start.
/// It rides on an object that survives the one load, and the lobby takes it.
/// </summary>
public sealed class LobbyNotice : Behaviour
{
    public string message = "";

    /// <summary>Leaves a notice for the next lobby.</summary>
    public static void Leave(World world, string message)
    {
        var carrier = new GameObject(world, "Lobby notice") { DontDestroyOnLoad = true };
        carrier.Add(new LobbyNotice { message = message });
    }

    /// <summary>Takes the notice left for this lobby, if any.</summary>
    public static string? Take(World world)
    {
        var notice = world.FindObjectOfType<LobbyNotice>();
        if (notice == null) return null;
        notice.gameObject.Destroy();
        return notice.message;
    }
}

/// <summary>Shows the lobby's notice for a while, then hides it.</summary>
public sealed class LobbyNoticeLabel : Behaviour
{
    public const float ShownSeconds = 10;
    public Label? label;
    private float left;

    protected override void Awake()
    {
        var message = LobbyNotice.Take(World);
        left = message == null ? 0 : ShownSeconds;
        if (label != null) label.text = message ?? "";
        gameObject.SetActive(message != null);
    }

    protected override void Update()
    {
        left -= Time.DeltaTime;
        if (left <= 0) gameObject.SetActive(false);
    }
}
