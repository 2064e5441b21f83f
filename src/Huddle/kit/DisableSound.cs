using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>The sound switch: mutes or unmutes the whole application and remembers it in "soundOn".</summary>
public sealed class DisableSound : Behaviour
{
    public const string SettingKey = "soundOn";

    public bool soundOn = true;
    public Button? button;
    public UiImage? image;

    protected override void Awake()
    {
        if (button != null) button.onClick += ButtonClicked;
        switch (World.Settings.GetString(SettingKey))
        {
            case "false": Apply(false); break;
            case "true": Apply(true); break;
        }
    }

    private void Apply(bool on)
    {
        World.Audio.MasterVolume = on ? 1 : 0;
        soundOn = on;
        if (image != null) image.color = on ? GlobalColors.yellowColor : GlobalColors.greyColor;
    }

    public void ButtonClicked()
    {
        Apply(!soundOn);
        World.Settings.SetString(SettingKey, soundOn ? "true" : "false");
        World.Settings.Save();
    }
}
