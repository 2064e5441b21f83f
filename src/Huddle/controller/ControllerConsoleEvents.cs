using System.Text.Json.Nodes;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Kit;
using Ktp;
using Ktp.Objects;

namespace Huddle.Controllers;

/// <summary>
/// The controller's console events that outlive its screens: the player's colour whenever the
/// board sends one, and the client's state in "status".
/// </summary>
public sealed class ControllerConsoleEvents : Behaviour
{
    private KtpConnection? followed;
    private GameConsole? console;

    /// <summary>Puts the controller's console events on the app's persistent object.</summary>
    public static ControllerConsoleEvents Install(GameObject app) =>
        app.GetComponent<ControllerConsoleEvents>() ?? app.Add(new ControllerConsoleEvents());

    protected override void Start()
    {
        console = GameConsole.Of(World);
        console?.RegisterStatus(this, s =>
        {
            s["name"] = InputTextHandler.StoredName(World.Settings);
            var client = KtpClient.Current;
            if (client == null) return;
            s["board"] = client.Connection.RemoteName;
            s["color"] = GlobalColors.GetColorName(client.color);
            var players = new JsonArray();
            foreach (var n in client.Controllers?.names ?? Array.Empty<string>()) players.Add(n);
            s["players"] = players;
        });
    }

    /// <summary>
    /// Follows a newly joined connection at once, so the colour that comes right behind the
    /// <c>Joined</c> frame is not missed.
    /// </summary>
    public void Follow(KtpConnection connection)
    {
        if (followed == connection) return;
        if (followed != null) followed.PlayerColorEventHandler -= OnColor;
        followed = connection;
        connection.PlayerColorEventHandler += OnColor;
    }

    protected override void Update()
    {
        // A client made some other way is picked up on the next frame.
        var client = KtpClient.Current;
        if (client != null && client.Connection != followed) Follow(client.Connection);
    }

    private void OnColor(KtpConnection sender, PlayerColor record) =>
        (console ?? GameConsole.Of(World))?.Emit("color", ("name", GlobalColors.GetColorName(record.color)));

    protected override void OnDestroy()
    {
        if (followed != null) followed.PlayerColorEventHandler -= OnColor;
        console?.Unregister(this);
    }
}
