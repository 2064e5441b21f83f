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
        if (server == null || server.Controllers.Count >= 8) return;
        BotRoster.Of(World).Add();
    }

    public void RemoveBot() => BotRoster.Of(World).RemoveLast();

    protected override void Update()
    {
        if (removeButton != null && roster != null) removeButton.interactable = roster.Count > 0;
    }
}
