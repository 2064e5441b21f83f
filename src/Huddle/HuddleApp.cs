using System.Numerics;
using Huddle.Console;
using Huddle.Engine;
using Huddle.Games;
using Huddle.Kit;

namespace Huddle;

/// <summary>Builds the world, the platform and the loop from the command line, and runs the game.</summary>
public static class HuddleApp
{
    public static readonly Vector2 BoardWindow = new(1280, 720);
    public static readonly Vector2 ControllerWindow = new(540, 960);

    public static int Run(AppOptions options, GameCatalog games)
    {
        var settings = new SettingsStore(options.SettingsPath ?? SettingsStore.DefaultPath());
        if (options.Name != null)
        {
            settings.SetString("Name", options.Name);
            settings.Save();
        }
        AppNetwork.Configure(options);

        string firstScene = options.Command switch
        {
            "board" or "demo" => SceneNames.BoardLobby,
            "controller" => SceneNames.JoinLobby,
            _ => SceneNames.MainMenu,
        };
        var size = options.Command == "controller" ? ControllerWindow : BoardWindow;
        using var backend = CreateBackend(options, size);

        var world = new World(settings);
        var loop = new MainLoop(world, backend);
        loop.Install();

        var app = new GameObject(world, "App") { DontDestroyOnLoad = true };
        if (options.Console) app.Add(new GameConsole(System.Console.Out));
        var services = app.Add(new AppServices(options));
        loop.FrameEnded += services.AfterFrame;
        var audio = new GameObject(world, "Audio");
        audio.Add(new AudioManager { sounds = SoundBank.CreateAll().Select(s => new Sound { name = s.Name, clip = s.Clip, volume = s.Volume, pitch = s.Pitch, loop = s.Loop }).ToArray() });
        AppNetwork.AddToApp(app, options, games);

        SceneCatalog.RegisterAll(world, games);
        world.Scenes.LoadNow(firstScene);
        GameConsole.Of(world)?.StartReading(System.Console.In);
        loop.Run();
        AppNetwork.Shutdown();
        return 0;
    }

    private static IBackend CreateBackend(AppOptions options, Vector2 size)
    {
        if (options.Headless) return new HeadlessBackend(size);
        if (Huddle.Engine.Raylib.RaylibBackend.TryCreate("Huddle", (int)size.X, (int)size.Y, out var window, out var reason))
            return window!;
        System.Console.Error.WriteLine($"Huddle: no window can be opened ({reason}); running headless.");
        return new HeadlessBackend(size);
    }
}
