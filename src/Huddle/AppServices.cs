/*
 * Serves the whole app from one lasting object: it follows scene loads, answers console commands,
 * takes pictures and enforces the time limit. Awake hooks the scene event and, if there is a
 * console, registers the commands and status fields. Pictures take two steps: a scene load or the
 * screenshot command only notes a path, and AfterFrame, which HuddleApp attaches to the loop's
 * FrameEnded, does the saving. Automatic names of both kinds draw on one shared counter.
 */
using System.Diagnostics;
using Huddle.Console;
using Huddle.Engine;

namespace Huddle;

/// <summary>
/// App-wide duties on the persistent object: the scene event, screenshots of settled scenes and on
/// request, leaving after --quit-after.
/// </summary>
public sealed class AppServices : Behaviour
{
    private const float SettleSeconds = 1.5f;
    private readonly AppOptions options;
    /// <summary>
    /// Starts with the construction of this object, so --quit-after counts real seconds from there,
    /// not from the start of the process.
    /// </summary>
    private readonly Stopwatch wallClock = Stopwatch.StartNew();
    private string? pendingSceneShot;
    /// <summary>
    /// A reading of World.Time.Clock, not of the wall clock: the earliest moment at which the
    /// pending picture may be saved.
    /// </summary>
    private double sceneShotAt;
    private readonly Queue<string> requestedShots = new();
    private int shotIndex;
    private bool warnedNoWindow;

    public AppServices(AppOptions options) { this.options = options; }

    protected override void Awake()
    {
        gameObject.DontDestroyOnLoad = true;
        World.Scenes.SceneLoaded += OnSceneLoaded;
        Huddle.Kit.DisableSound.ApplyStored(World);
        // The scene hook and the stored sound setting come before this return because they must
        // work without --console too.
        var console = GameConsole.Of(World);
        if (console == null) return;
        console.Register(this, "quit", _ => { World.Quit(); return null; });
        console.Register(this, "screenshot", args =>
        {
            // The counter keeps two pictures asked for within the same second from sharing a name.
            // A path given by the caller leaves the counter alone.
            var path = args.Length > 0 ? args[0] : Path.Combine(options.ScreenshotDir ?? ".", $"huddle-{DateTime.Now:yyyyMMdd-HHmmss}-{shotIndex++}.png");
            requestedShots.Enqueue(path);
            return null;
        });
        console.Register(this, "sound", args =>
        {
            // The pattern wants exactly one argument in lower case, so "sound", "sound ON" and
            // "sound on off" all get the usage text.
            if (args is not ["on" or "off"]) return "usage: sound on|off";
            Huddle.Kit.DisableSound.Set(World, args[0] == "on");
            return null;
        });
        console.RegisterStatus(this, s =>
        {
            s["sound"] = World.Audio.MasterVolume > 0;
            s["headless"] = World.Backend.IsHeadless;
            s["frame"] = World.Time.FrameCount;
        });
    }

    private void OnSceneLoaded(string name)
    {
        GameConsole.Of(World)?.Emit("scene", ("name", name));
        FitWindowTo(name);
        if (options.ScreenshotDir != null)
        {
            // Only one scene picture can wait: a scene that loads before the last one has settled
            // takes its place, leaving a gap in the numbers. The first scene, if it is "Board -
            // Lobby", gives 00-board-lobby.png.
            pendingSceneShot = Path.Combine(options.ScreenshotDir, $"{shotIndex++:00}-{Sanitize(name)}.png");
            sceneShotAt = World.Time.Clock + SettleSeconds;
        }
    }

    // A controller's screens are portrait; the board's and the first screen are laid out landscape.
    private void FitWindowTo(string scene)
    {
        // A resize is requested only when the orientation is wrong, so a window already the right
        // way round keeps its size. A square one counts as landscape.
        var size = World.ScreenSize;
        bool portrait = size.Y > size.X;
        bool wantsPortrait = SceneNames.IsController(scene);
        if (wantsPortrait && !portrait) World.Backend.RequestWindowSize(HuddleApp.ControllerWindow);
        else if (!wantsPortrait && portrait) World.Backend.RequestWindowSize(HuddleApp.BoardWindow);
    }

    private static string Sanitize(string name)
    {
        // Each character that is not a letter or digit becomes a dash, and the split drops the
        // empty pieces between dashes: "Board - Lobby" turns into "board---lobby", then
        // "board-lobby".
        var chars = name.Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-').ToArray();
        return string.Join("-", new string(chars).Split('-', StringSplitOptions.RemoveEmptyEntries));
    }

    protected override void Update()
    {
        if (options.QuitAfter is double q && wallClock.Elapsed.TotalSeconds >= q) World.Quit();
    }

    /// <summary>Runs after each rendered frame: the picture on screen is the one to save.</summary>
    public void AfterFrame()
    {
        if (pendingSceneShot != null && World.Time.Clock >= sceneShotAt)
        {
            Save(pendingSceneShot, announce: false);
            pendingSceneShot = null;
        }
        while (requestedShots.Count > 0) Save(requestedShots.Dequeue(), announce: true);
    }

    private void Save(string path, bool announce)
    {
        bool ok = World.Backend.SaveScreenshot(path);
        if (!ok && World.Backend.IsHeadless && !warnedNoWindow)
        {
            warnedNoWindow = true;
            Log.Warning("Screenshots need a window; running headless, none are written");
        }
        else if (ok) Log.Info($"Screenshot {path}");
        // Only pictures asked for on the console are answered, failures included, with ok set to
        // false.
        if (announce) GameConsole.Of(World)?.Emit("screenshot", ("path", Path.GetFullPath(path)), ("ok", ok));
    }

    protected override void OnDestroy() => World.Scenes.SceneLoaded -= OnSceneLoaded;
}
