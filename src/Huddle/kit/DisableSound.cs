using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>
/// The sound switch: mutes or unmutes the whole application and remembers it in "soundOn". Its
/// speaker is struck through while the sound is off, and its word says which it is.
/// </summary>
public sealed class DisableSound : Behaviour
{
    public const string SettingKey = "soundOn";

    public bool soundOn = true;
    public Button? button;
    public UiImage? image;
    public Label? word;

    public const string OnText = "Sound on", OffText = "Sound off";

    protected override void Awake()
    {
        if (button != null) button.onClick += ButtonClicked;
        if (Stored(World) is bool on) Apply(on);
        else ShowState();
    }

    private void ShowState()
    {
        if (image != null) image.picture = soundOn ? Pictures.Speaker : Pictures.SpeakerOff;
        if (word != null) word.text = soundOn ? OnText : OffText;
    }

    // Null when nothing (or something else) is stored: the sound stays as it is.
    private static bool? Stored(World world) => world.Settings.GetString(SettingKey) switch
    {
        "false" => false,
        "true" => true,
        _ => null,
    };

    private void Apply(bool on)
    {
        World.Audio.MasterVolume = on ? 1 : 0;
        soundOn = on;
        if (image != null) image.color = on ? GlobalColors.yellowColor : GlobalColors.greyColor;
        ShowState();
    }

    public void ButtonClicked()
    {
        Apply(!soundOn);
        Store(World, soundOn);
    }

    private static void Store(World world, bool on)
    {
        world.Settings.SetString(SettingKey, on ? "true" : "false");
        world.Settings.SaveInBackground();
    }

    /// <summary>
    /// Starts the application on the stored choice, whatever screen it opens on: a controller or board
    /// started straight from the command line never shows the first screen's switch.
    /// </summary>
    public static void ApplyStored(World world)
    {
        if (Stored(world) is bool on) world.Audio.MasterVolume = on ? 1 : 0;
    }

    /// <summary>
    /// Switches the sound on or off as the switch does: through the switch when the screen has one,
    /// so its icon follows; on screens without one, the master volume and the stored choice directly.
    /// </summary>
    public static void Set(World world, bool on)
    {
        if (world.FindObjectOfType<DisableSound>() is { } shown)
        {
            if (shown.soundOn != on) shown.ButtonClicked();
            else Store(world, on);
            return;
        }
        world.Audio.MasterVolume = on ? 1 : 0;
        Store(world, on);
    }
}
