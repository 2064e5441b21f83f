using Huddle.Board.Bots;
using Huddle.Engine;

namespace Huddle.Board;

/// <summary>The lobby's add-bot and remove-bot controls.</summary>
public sealed class BotControls : Behaviour
{
    public Button? addButton;
    public Button? removeButton;
    private BotRoster? roster;

    protected override void Start() => roster = BotRoster.Of(World);

    // The roster refuses a bot with no seat for it; bots on their way in hold theirs.
    public void AddBot() => BotRoster.Of(World).Add();

    public void RemoveBot() => BotRoster.Of(World).RemoveLast();

    protected override void Update()
    {
        if (roster == null) return;
        if (addButton != null) addButton.interactable = roster.FreeSeats > 0;
        if (removeButton != null) removeButton.interactable = roster.Count > 0;
    }
}
