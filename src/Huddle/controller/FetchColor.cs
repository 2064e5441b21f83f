using Huddle.Engine;
using Ktp;

namespace Huddle.Controllers;

/// <summary>
/// Fills a game screen with the player's colour, and with the new one in the frame the board gives
/// it; a screen that shows another fill for a while (Racer's spotter) keeps that one.
/// </summary>
public sealed class FetchColor : Behaviour
{
    public Color background;

    /// <summary>The view whose clear colour fills the screen; the world's camera by default.</summary>
    public Camera? cam;

    private KtpClient? client;
    private bool showsPlayer = true;

    protected override void Awake()
    {
        cam ??= World.Camera;
        client = KtpClient.Current;
        if (client != null) client.ColorChanged += OnColorChanged;
        ChangeColor(client?.color ?? default);
    }

    public void ChangeColor(Color color)
    {
        showsPlayer = client == null || color == client.color;
        background = color;
        if (cam != null) cam.Background = color;
    }

    private void OnColorChanged(Color color)
    {
        if (!showsPlayer) return;
        background = color;
        if (cam != null) cam.Background = color;
    }

    protected override void OnDestroy()
    {
        if (client != null) client.ColorChanged -= OnColorChanged;
    }
}
