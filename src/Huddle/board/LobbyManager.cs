using Ktp;
using Ktp.Objects;
using Huddle.Engine;
using Huddle.Kit;

namespace Huddle.Board;

/// <summary>
/// Keeps the lobby's player list in step with the server's controllers, and sends every joined
/// controller its colour again whenever the lobby opens.
/// </summary>
public sealed class LobbyManager : Behaviour
{
    private readonly List<Controller> controllersLastFrame = new();

    protected override void Awake()
    {
        // The next game starts from its ready screen, for whoever is joined then.
        GameLineup.Clear();
        StartRoutine(SendColours);
    }

    private async Task SendColours()
    {
        var server = KtpServer.Instance();
        if (server == null) return;
        // Each phone's colour goes on its own link: one that stopped reading holds up nobody else's.
        await Until(server.BroadcastControllerColors());
        RefreshUI();
    }

    private void RefreshUI()
    {
        var server = KtpServer.Instance();
        if (server == null) return;
        var view = gameObject.GetComponent<ControllerListViewModel>();
        if (view == null) return;
        view.Names = server.Controllers.Select(c => c.Name).ToList();
    }

    protected override void Update()
    {
        var server = KtpServer.Instance();
        if (server?.Controllers == null) return;
        var now = server.Controllers;
        if (now.Count != controllersLastFrame.Count) RefreshUI();
        else
        {
            for (int i = 0; i < now.Count; i++)
            {
                if (!ReferenceEquals(now[i], controllersLastFrame[i])) { RefreshUI(); break; }
            }
        }
        // A fresh copy each frame; reusing the list keeps the lobby free of per-frame garbage.
        controllersLastFrame.Clear();
        controllersLastFrame.AddRange(now);
    }
}
