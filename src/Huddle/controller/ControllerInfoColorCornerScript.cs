using Huddle.Engine;
using Huddle.Kit;
using Ktp;

namespace Huddle.Controllers;

/// <summary>Tells the player their colour: a swatch and "You are " with the colour's name.</summary>
public sealed class ControllerInfoColorCornerScript : Behaviour
{
    public UiImage? ourImage;
    public Label? ourText;

    protected override void Awake()
    {
        var color = KtpClient.Instance().color;
        if (ourImage != null) ourImage.color = color;
        if (ourText != null) ourText.text = "You are " + GlobalColors.GetColorName(color);
    }
}
