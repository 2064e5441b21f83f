/*
 * Covers what decides whether the player hears anything: MusicHandler, which picks the music from
 * the scene just loaded, and DisableSound, which mutes everything and remembers the choice. The
 * music tests load scenes holding nothing but a handler, run frames and read the two players. The
 * switch tests build the component by hand with its icon and label, then look at the master
 * volume, the picture and the stored "soundOn" text. A last test draws both speaker pictures and
 * samples their pixels.
 */
using Huddle.Kit;

namespace Huddle.Tests.Kit;

/// <summary>The music rule across scene loads, and the sound switch with its stored setting.</summary>
public sealed class MusicAndSwitchTests : IDisposable
{
    private readonly MainLoop loop = new(new World(), new HeadlessBackend());
    private readonly AudioManager audio;

    public MusicAndSwitchTests()
    {
        loop.MakeCurrent();
        // The manager is static and shared between tests, so it is cleared before a new one is
        // added; an earlier one still registered would make this one destroy itself.
        AudioManager.ResetForTests();
        // As in the app: the manager first, then the scenes, each with its music handler.
        audio = new GameObject(loop.World, "Audio").Add(new AudioManager
        {
            sounds =
            [
                new Sound { name = MusicHandler.MainTheme, clip = new AudioClip("theme", new short[8000], 8000), volume = 0.8f, loop = true },
                new Sound { name = MusicHandler.Ambience, clip = new AudioClip("ambience", new short[8000], 8000), volume = 0.1f, loop = true },
            ],
        });
        foreach (var name in new[] { "Main Menu", "Board - Lobby", "Board - Ready", "Controller - Join Lobby", "Controller - Choose Game" })
            loop.World.Scenes.Register(name, w => new GameObject(w, "Music").Add(new MusicHandler()));
    }

    public void Dispose() => AudioManager.ResetForTests();

    private AudioPlayer Player(string name) => audio.sounds.First(s => s.name == name).source!;

    /// <summary>
    /// Loads at once and then runs frames, so the count says how far the fades begun by the new
    /// scene have come.
    /// </summary>
    private void Show(string scene, int frames = 1)
    {
        loop.World.Scenes.LoadNow(scene);
        loop.RunFrames(frames);
    }

    [Fact]
    public void Controller_screen_to_controller_screen_starts_no_music()
    {
        Show("Controller - Join Lobby", 60);
        Show("Controller - Choose Game", 60);
        Assert.False(Player(MusicHandler.MainTheme).isPlaying);
        Assert.False(Player(MusicHandler.Ambience).isPlaying);
        Assert.Equal("Controller - Choose Game", MusicHandler.CurrentScene);
    }

    [Fact]
    public void From_the_first_screen_to_the_board_the_ambience_fades_out_while_the_theme_fades_in()
    {
        Show("Main Menu", 60);
        Assert.True(audio.IsSoundPlaying(MusicHandler.Ambience));
        Assert.False(audio.IsSoundPlaying(MusicHandler.MainTheme));

        // The fades take about 40 frames, so after 20 the theme is near 0.4 and the ambience near
        // 0.05. The ranges allow a few frames either way. The 30 frames that follow bring the
        // total to 50, past the end of both.
        Show("Board - Lobby", 20);
        var theme = Player(MusicHandler.MainTheme);
        var ambience = Player(MusicHandler.Ambience);
        Assert.True(theme.isPlaying && ambience.isPlaying);
        Assert.InRange(theme.volume, 0.3f, 0.5f); // halfway up to 0.8
        Assert.InRange(ambience.volume, 0.03f, 0.07f); // halfway down from 0.1

        loop.RunFrames(30);
        Assert.False(ambience.isPlaying);
        Assert.True(audio.IsSoundPlaying(MusicHandler.MainTheme));
        Assert.Equal(0.8f, theme.volume);

        // The theme runs on without a break through the board's screens.
        int plays = theme.playCount;
        // An unchanged play count shows the theme was not restarted; checking that it is playing
        // would miss a restart from the beginning.
        Show("Board - Ready", 30);
        Assert.Equal(plays, theme.playCount);
        Assert.True(audio.IsSoundPlaying(MusicHandler.MainTheme));

        // A controller screen takes the theme away and starts nothing.
        Show("Controller - Choose Game", 45);
        Assert.False(theme.isPlaying);
        Assert.False(ambience.isPlaying);
    }

    [Theory]
    [InlineData(null, true, 1f)]
    [InlineData("maybe", true, 1f)]
    [InlineData("true", true, 1f)]
    [InlineData("false", false, 0f)]
    public void The_switch_starts_from_the_stored_setting(string? stored, bool on, float master)
    {
        // Written before the switch is added, because the switch reads its setting on being added.
        // A null row leaves the key absent.
        if (stored != null) loop.World.Settings.SetString("soundOn", stored);
        var sceneColour = new Color(0.1f, 0.2f, 0.3f, 1);
        var icon = new GameObject(loop.World, "Icon").Add(new UiImage { color = sceneColour });
        var word = new GameObject(loop.World, "Word").Add(new Label());
        var sw = new GameObject(loop.World, "Switch").Add(new DisableSound { image = icon, word = word });
        Assert.Equal(on, sw.soundOn);
        Assert.Equal(on ? "Sound on" : "Sound off", word.text);
        Assert.Same(on ? Pictures.Speaker : Pictures.SpeakerOff, icon.picture);
        Assert.Equal(master, loop.World.Audio.MasterVolume);
        // Only the exact texts "true" and "false" recolour the icon. With nothing stored, or with
        // "maybe", the sound is on but the icon keeps the colour the scene gave it.
        var expected = stored switch { "true" => GlobalColors.yellowColor, "false" => GlobalColors.greyColor, _ => sceneColour };
        Assert.Equal(expected, icon.color);
    }

    [Fact]
    public void The_first_click_mutes_and_stores_false_the_second_unmutes_and_stores_true()
    {
        var icon = new GameObject(loop.World, "Icon").Add(new UiImage());
        var button = new GameObject(loop.World, "Button").Add(new Button());
        var word = new GameObject(loop.World, "Word").Add(new Label());
        var sw = button.gameObject.Add(new DisableSound { button = button, image = icon, word = word });
        Assert.Equal(1f, loop.World.Audio.MasterVolume);
        // Adding the switch stores nothing; the key appears with the first click. Until then a
        // player without a stored choice keeps the default, sound on.
        Assert.False(loop.World.Settings.HasKey("soundOn"));

        button.Click();
        Assert.False(sw.soundOn);
        Assert.Equal(("Sound off", Pictures.SpeakerOff), (word.text, icon.picture));
        Assert.Equal(0f, loop.World.Audio.MasterVolume);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), icon.color);
        Assert.Equal("false", loop.World.Settings.GetString("soundOn"));

        button.Click();
        Assert.Equal(("Sound on", Pictures.Speaker), (word.text, icon.picture));
        Assert.Equal(1f, loop.World.Audio.MasterVolume);
        Assert.Equal(GlobalColors.yellowColor, icon.color);
        Assert.Equal("true", loop.World.Settings.GetString("soundOn"));
    }

    [Fact]
    public void The_muted_speaker_is_struck_through_and_has_no_waves_at_the_lobby_size()
    {
        const int size = 60;
        // Twice as wide as high, to hold both pictures side by side: the plain speaker in the left
        // square, the muted one in the right.
        var backend = new Huddle.Tests.Backend.KeptPictureBackend(size * 2, size);
        var list = new DrawList { Background = GlobalColors.backgroundColor };
        Pictures.Speaker.Draw(list, new ScreenRect(0, 0, size, size), GlobalColors.yellowColor);
        Pictures.SpeakerOff.Draw(list, new ScreenRect(size, 0, size, size), GlobalColors.yellowColor);
        backend.Render(list);
        // Takes the picture's index and a position as fractions of its square: Lit(1, 0.3, 0.5)
        // reads pixel 60 + 18 = 78 across and 30 down. The first colour channel is enough to tell
        // the yellow drawing from the background.
        bool Lit(int picture, float u, float v) => backend.Pixel(picture * size + (int)(u * size), (int)(v * size)).X > 0.5f;

        // Both: the speaker's body. Off: the stroke's ends, clear of the body. On: the outer wave.
        Assert.True(Lit(0, 0.3f, 0.5f) && Lit(1, 0.3f, 0.5f));
        // The two points lie on one diagonal near opposite corners, so both being lit only in the
        // muted picture shows a stroke across it. The point at 0.88 then shows the reverse: a wave
        // in the plain picture that is gone in the muted one.
        Assert.True(Lit(1, 0.15f, 0.15f) && Lit(1, 0.85f, 0.85f));
        Assert.False(Lit(0, 0.15f, 0.15f) || Lit(0, 0.85f, 0.85f));
        Assert.True(Lit(0, 0.88f, 0.5f));
        Assert.False(Lit(1, 0.88f, 0.5f));
    }
}
