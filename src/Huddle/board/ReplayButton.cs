using Huddle.Engine;

namespace Huddle.Board;

/// <summary>Plays the same game again: reloads the scene shown now; the controllers are not told.</summary>
public sealed class ReplayButton : Behaviour
{
    /// <summary>Where the button says why it cannot replay.</summary>
    public Label? reason;

    /// <summary>Replays, or returns why not: a game that nobody is left to play would never end.</summary>
    public string? TryReplay()
    {
        if (Ktp.KtpServer.Instance() != null && BoardPlayer.FromServer().Count == 0)
        {
            const string why = "Nobody who played is still here: back to the lobby to start a new game";
            if (reason != null) reason.text = why;
            return why;
        }
        World.Scenes.Load(World.Scenes.ActiveScene);
        return null;
    }

    public void Replay() => TryReplay();
}
