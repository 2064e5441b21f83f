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
    // A seat going away or coming back keeps its record: its state is compared too.
    private int awayLastFrame;

    private static int AwayMask(List<Controller> controllers)
    {
        int mask = 0;
        for (int i = 0; i < controllers.Count && i < 16; i++)
        {
            if (controllers[i].IsAway) mask |= 1 << i;
            if (controllers[i].IsStandIn) mask |= 1 << (i + 16);
        }
        return mask;
    }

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
        view.Show(server.Controllers.Select(c => c.ShownName).ToList(), server.Controllers.Select(c => c.IsAway).ToList());
    }

    protected override void Update()
    {
        var server = KtpServer.Instance();
        if (server?.Controllers == null) return;
        var now = server.Controllers;
        int awayNow = AwayMask(now);
        if (now.Count != controllersLastFrame.Count || awayNow != awayLastFrame) RefreshUI();
        else
        {
            for (int i = 0; i < now.Count; i++)
            {
                if (!ReferenceEquals(now[i], controllersLastFrame[i])) { RefreshUI(); break; }
            }
        }
        awayLastFrame = awayNow;
        // A fresh copy each frame; reusing the list keeps the lobby free of per-frame garbage.
        controllersLastFrame.Clear();
        controllersLastFrame.AddRange(now);
    }
}
