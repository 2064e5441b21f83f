/*
 * Keeps the background music in step with the scene, through the AudioManager. Start records the
 * scene's name and fades out a track that does not belong there; Update then checks on each frame
 * and fades in the wanted track whenever it is not playing.
 */
using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>
/// Picks the music from the scene's name: boards play "MainTheme", controller screens nothing, any
/// other screen a quiet "Ambience". One per scene.
/// </summary>
public sealed class MusicHandler : Behaviour
{
    public const string MainTheme = "MainTheme";
    public const string Ambience = "Ambience";
    private const int FadeFrames = 40;

    private static readonly PerLoop<string> currentScene = new();

    /// <summary>The scene in which the latest music handler started.</summary>
    public static string CurrentScene
    {
        get => currentScene.Value ?? "";
        private set => currentScene.Value = value;
    }

    protected override void Start()
    {
        CurrentScene = World.Scenes.ActiveScene;
        var audio = AudioManager.Instance;
        if (audio == null) return;
        // Case-sensitive and tested first, so a name containing both words counts as a board.
        if (CurrentScene.Contains("Board", StringComparison.Ordinal))
        {
            if (audio.IsSoundPlaying(Ambience)) audio.FadeOut(Ambience, FadeFrames);
        }
        else if (CurrentScene.Contains("Controller", StringComparison.Ordinal))
        {
            if (audio.IsSoundPlaying(MainTheme)) audio.FadeOut(MainTheme, FadeFrames);
            if (audio.IsSoundPlaying(Ambience)) audio.FadeOut(Ambience, FadeFrames);
        }
        else if (audio.IsSoundPlaying(MainTheme)) audio.FadeOut(MainTheme, FadeFrames);
    }

    protected override void Update()
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        if (CurrentScene.Contains("Board", StringComparison.Ordinal))
        {
            // Needs AudioManager.Update to restore a configured volume above 0 earlier in the
            // frame: a fade-in begins at 0, which IsSoundPlaying reports as not playing, so the
            // fade would restart every frame.
            if (!audio.IsSoundPlaying(MainTheme)) audio.FadeIn(MainTheme, 0.8f, FadeFrames);
        }
        else if (!CurrentScene.Contains("Controller", StringComparison.Ordinal))
        {
            // From silence, each frame adds 0.1 / 40 = 0.0025.
            if (!audio.IsSoundPlaying(Ambience)) audio.FadeIn(Ambience, 0.1f, FadeFrames);
        }
    }
}
