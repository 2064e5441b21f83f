using Huddle.Engine;
using Ktp;

namespace Huddle.Controllers;

/// <summary>Fills a game screen with the player's colour.</summary>
public sealed class FetchColor : Behaviour
{
    public Color background;

    /// <summary>The view whose clear colour fills the screen; the world's camera by default.</summary>
    public Camera? cam;

    protected override void Awake()
    {
        cam ??= World.Camera;
        ChangeColor(KtpClient.Instance().color);
    }

    public void ChangeColor(Color color)
    {
        background = color;
        if (cam != null) cam.Background = color;
    }
}
