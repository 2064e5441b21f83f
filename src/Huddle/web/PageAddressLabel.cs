using Huddle.Engine;

namespace Huddle.Web;

/// <summary>
/// The lobby's way in for phones: the page's address in large type and its QR code, shown once the
/// page's server listens (it starts after the first frame); without it, only the app's way in.
/// </summary>
public sealed class PageAddressLabel : Behaviour
{
    public UiImage? code;
    public Label? caption;
    public Label? url;

    /// <summary>Room for the address on the layout; a long one gets smaller type.</summary>
    public float width = 740;

    private string? shown = "";
    private PhonePageService? service;

    protected override void Update()
    {
        // The service lives as long as the app; a scene without one (tests) keeps looking.
        service ??= PhonePageService.Of(World);
        var now = service?.Url;
        if (now == shown) return;
        shown = now;
        if (caption != null) caption.text = now == null ? "Join with the Huddle app" : "Phones: scan the code or open";
        if (url != null)
        {
            url.text = now ?? "";
            // About 0.62 of the type's size a character in DejaVu Sans digits and punctuation.
            if (now != null) url.fontSize = MathF.Min(52, width / (0.62f * now.Length));
        }
        if (code != null)
        {
            code.picture = now == null ? null : new QrPicture(now);
            code.color = now == null ? Color.Clear : Color.White;
        }
    }
}
