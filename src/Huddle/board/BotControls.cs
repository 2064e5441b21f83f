using Huddle.Board.Bots;
using Huddle.Engine;

namespace Huddle.Board;

/// <summary>The lobby's add-bot and remove-bot controls.</summary>
public sealed class BotControls : Behaviour
{
    public Button? removeButton;
    private BotRoster? roster;

    protected override void Start() => roster = BotRoster.Of(World);

    public void AddBot()
    {
        var server = Ktp.KtpServer.Instance();
        var bots = BotRoster.Of(World);
        // Bots still on their way in count too, or quick presses would send more than the board takes.
        if (server == null || server.Controllers.Count + bots.Bots.Count(b => !b.IsJoined) >= 8) return;
        bots.Add();
    }

    public void RemoveBot() => BotRoster.Of(World).RemoveLast();

    protected override void Update()
    {
        if (removeButton != null && roster != null) removeButton.interactable = roster.Count > 0;
    }
}
