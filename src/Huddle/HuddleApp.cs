using System.Numerics;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Engine.Raylib;
using Huddle.Games;
using Huddle.Kit;

namespace Huddle;

/// <summary>Builds the world, the platform and the loop from the command line, and runs the game.</summary>
public static class HuddleApp
{
    public static readonly Vector2 BoardWindow = new(1280, 720);
    public static readonly Vector2 ControllerWindow = new(540, 960);

    public static int Run(AppOptions options)
    {
        using var app = Open(options);
        app.Loop.Run();
        app.Shutdown();
        return 0;
    }

    /// <summary>
    /// The app with its first scene loaded, its loop not yet running: <see cref="Run"/> paces it, a
    /// benchmark steps its frames.
    /// </summary>
    internal static OpenApp Open(AppOptions options)
    {
        // HUDDLE_LOG=debug (or info, warning, error) sets how much of the log reaches standard error.
        if (Enum.TryParse<LogLevel>(Environment.GetEnvironmentVariable("HUDDLE_LOG"), ignoreCase: true, out var level))
            Log.MinimumLevel = level;
        // The window takes the longest to open, and the loop thread waits for it: everything else the
        // first frame needs is made on worker threads meanwhile, and the code it runs compiles there.
        // In a window the sounds' synthesis waits for the first frame, which it would otherwise slow
        // down (the music alone keeps a core busy for a while).
        var firstFrame = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var preparing = Task.Run(() =>
        {
            // The phone page's server starts after the first frame: its code, and the server's own
            // assemblies that compiling it would load, wait until then.
            if (!options.Headless)
                JitWarmUp.Start(t => t.Namespace != "Huddle.Web", typeof(World).Assembly, typeof(RaylibBackend).Assembly, typeof(HuddleApp).Assembly);
            Ktp.DescriptorLimit.Raise();
            // The one catalog of the games, handed to whatever needs to know them.
            var games = Huddle.Games.Lineup.Create();
            var sounds = Task.Run(() => SoundBank.CreateAll(options.Headless ? null : firstFrame.Task)
                .Select(s => new Sound { name = s.Name, clip = s.Clip, volume = s.Volume, pitch = s.Pitch, loop = s.Loop })
                .Concat(games.Modules.SelectMany(m => m.Sounds)).ToArray());
            var stored = new SettingsStore(options.SettingsPath ?? SettingsStore.DefaultPath());
            if (options.Name != null)
            {
                stored.SetString("Name", options.Name);
                stored.SaveInBackground();
            }
            return (games, settings: stored, sounds: sounds.GetAwaiter().GetResult(), addresses: LinkAddresses.From(options));
        });

        string firstScene = options.Command switch
        {
            "board" or "demo" => SceneNames.BoardLobby,
            "controller" => SceneNames.JoinLobby,
            _ => SceneNames.MainMenu,
        };
        var size = options.Command == "controller" ? ControllerWindow : BoardWindow;
        var backend = CreateBackend(options, size);
        var (games, settings, sounds, addresses) = preparing.GetAwaiter().GetResult();
        if (backend is RaylibBackend window)
            window.Quality = WindowOptions.ParseQuality(settings.GetString(WindowOptions.QualitySetting));

        var world = new World(settings);
        var loop = new MainLoop(world, backend);
        loop.Install();

        var app = new GameObject(world, "App") { DontDestroyOnLoad = true };
        if (options.Console) app.Add(new GameConsole(System.Console.Out));
        var services = app.Add(new AppServices(options));
        loop.FrameEnded += services.AfterFrame;
        bool firstFrameShown = false;
        loop.FrameEnded += () =>
        {
            if (firstFrameShown) return;
            firstFrameShown = true;
            firstFrame.TrySetResult();
            var since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
            Log.Info($"First frame shown {since.TotalMilliseconds:0} ms after the process started");
        };
        var audio = new GameObject(world, "Audio");
        audio.Add(new AudioManager { sounds = sounds });
        AppNetwork.AddToApp(app, options, games);

        SceneCatalog.RegisterAll(world, games, addresses);
        world.Scenes.LoadNow(firstScene);
        GameConsole.Of(world)?.StartReading(System.Console.OpenStandardInput());
        return new OpenApp(loop, backend);
    }

    internal sealed class OpenApp(MainLoop loop, IBackend backend) : IDisposable
    {
        public MainLoop Loop { get; } = loop;

        public void Shutdown()
        {
            var world = Loop.World;
            AppNetwork.Shutdown(world);
            // A save may still wait on another instance's lock, or have given up on it: one more try, then wait.
            world.Settings.SaveInBackground();
            if (!world.Settings.WaitForSaves(TimeSpan.FromSeconds(8))) Log.Warning("Quit before the settings were saved");
        }

        public void Dispose() => backend.Dispose();
    }

    private static IBackend CreateBackend(AppOptions options, Vector2 size)
    {
        if (options.Headless) return new HeadlessBackend(size);
        if (RaylibBackend.TryCreate("Huddle", (int)size.X, (int)size.Y, new WindowOptions(), out var window, out var reason))
            return window!;
        System.Console.Error.WriteLine($"Huddle: no window can be opened ({reason}); running headless.");
        return new HeadlessBackend(size);
    }
}
