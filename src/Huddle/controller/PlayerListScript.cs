/*
 * Fills the view beside it once from the client's current list, then again on each list event,
 * passing both through KtpClient.Bounded and into a fresh list.
 */
using Huddle.Board;
using Huddle.Engine;
using Ktp;
using Ktp.Objects;

namespace Huddle.Controllers;

/// <summary>Keeps the lobby's player list in step with the board's name lists.</summary>
public sealed class PlayerListScript : Behaviour
{
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same connection Awake subscribed to, whatever
    /// the client holds by then.
    /// </summary>
    private KtpConnection? connection;
    private ControllerListViewModel? view;

    protected override void Awake()
    {
        view = gameObject.GetComponent<ControllerListViewModel>();
        var client = KtpClient.Instance();
        // A list that arrived before this screen opened raises no new event, so it is read here.
        if (client.Controllers != null && view != null) view.Names = new List<string>(KtpClient.Bounded(client.Controllers).names);
        connection = client.Connection;
        connection.ControllerListEventHandler += UpdatePlayerList;
    }

    public void UpdatePlayerList(KtpConnection sender, ControllerList list)
    {
        if (view != null) view.Names = new List<string>(KtpClient.Bounded(list).names);
    }

    protected override void OnDestroy()
    {
        if (connection != null) connection.ControllerListEventHandler -= UpdatePlayerList;
    }
}
