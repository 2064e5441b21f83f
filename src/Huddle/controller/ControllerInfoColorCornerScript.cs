using Huddle.Engine;
using Huddle.Kit;
using Ktp;

namespace Huddle.Controllers;

/// <summary>
/// Tells the player their colour: their seat's shape in it and "You are " with the colour's name, changed in the
/// frame the board gives another (someone before them left), so the colour told is the one played.
/// </summary>
public sealed class ControllerInfoColorCornerScript : Behaviour
{
    public UiImage? ourImage;
    public Label? ourText;
    private KtpClient? client;

    protected override void Awake()
    {
        client = KtpClient.Current;
        if (client != null) client.ColorChanged += Show;
        Show(client?.color ?? default);
    }

    private void Show(Color color)
    {
        if (ourImage != null) ourImage.color = color;
        if (ourText != null) ourText.text = "You are " + GlobalColors.GetColorName(color);
    }

    protected override void OnDestroy()
    {
        if (client != null) client.ColorChanged -= Show;
    }
}
