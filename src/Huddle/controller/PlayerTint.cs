using Huddle.Engine;
using Ktp;

namespace Huddle.Controllers;

/// <summary>
/// Keeps a control in the player's colour (lightened or darkened by <see cref="shade"/>): when the
/// board gives the phone another colour, the control changes in the same frame.
/// </summary>
public sealed class PlayerTint : Behaviour
{
    public UiImage? image;
    public float shade;
    private KtpClient? client;

    protected override void Awake()
    {
        client = KtpClient.Current;
        if (client != null) client.ColorChanged += Apply;
    }

    private void Apply(Color color)
    {
        if (image != null) image.color = color.Shade(shade);
    }

    protected override void OnDestroy()
    {
        if (client != null) client.ColorChanged -= Apply;
    }

    /// <summary>Tints <paramref name="image"/> now and whenever the colour changes.</summary>
    public static void Follow(UiImage image, float shade)
    {
        if (KtpClient.Current is { } client) image.color = client.color.Shade(shade);
        image.gameObject.Add(new PlayerTint { image = image, shade = shade });
    }
}
