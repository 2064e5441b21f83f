using Huddle.Engine;

namespace Huddle.Controllers;

/// <summary>Marks what desktops do not show: hidden on a standalone device, kept on phones and tablets.</summary>
public sealed class HideOnStandalone : Behaviour
{
    protected override void Awake()
    {
        if (World.IsStandalone) gameObject.SetActive(false);
    }
}
