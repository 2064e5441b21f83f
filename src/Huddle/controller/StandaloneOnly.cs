using Huddle.Engine;

namespace Huddle.Controllers;

/// <summary>Marks what only desktops show: hidden on phones and tablets.</summary>
public sealed class StandaloneOnly : Behaviour
{
    protected override void Awake()
    {
        if (!World.IsStandalone) gameObject.SetActive(false);
    }
}
