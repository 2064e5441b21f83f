using Huddle.Engine;

namespace Huddle.Controllers;

/// <summary>The first-launch panel: shown on the first creation of its screen ever, then never again.</summary>
public sealed class FirstTimeOpenApp : Behaviour
{
    public const string SettingKey = "firstTime";

    protected override void Awake()
    {
        gameObject.SetActive(false);
        if (World.Settings.HasKey(SettingKey)) return;
        gameObject.SetActive(true);
        World.Settings.SetString(SettingKey, "false");
        World.Settings.SaveInBackground();
    }

    /// <summary>Closes the panel.</summary>
    public void Dismiss() => gameObject.SetActive(false);
}
