using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// Everything a running game holds: objects, behaviours, renderers, the clocks, scenes, physics, the
/// interface, input, audio and settings. One world per loop.
/// </summary>
public sealed class World
{
    private readonly List<GameObject> objects = new();
    // The behaviours with a FixedUpdate of their own, in the same order: a step visits only them
    // (two steps a frame over every behaviour were most of an idle screen's frame).
    private readonly List<Behaviour> stepped = new();
    // Likewise those with an Update of their own: most of an interface's behaviours have none.
    private readonly List<Behaviour> updated = new();
    // Held back from their Start (switched off, or paused), with no Update to start them in.
    private readonly List<Behaviour> unstartedQuiet = new();
    // They can start only once something is shown or switched on, or the pause ends.
    private long quietLookedAt;
    private bool quietLookedPaused;
    private readonly Dictionary<Type, (bool Steps, bool Updates)> handlersByType = new();
    private readonly List<Behaviour> pendingStart = new();
    private readonly List<Behaviour> startBatch = new();
    private readonly List<Renderer> renderers = new();
    private long rendererSequence;
    // Renderers keep their order from frame to frame: sorted again only after one joined or moved.
    private bool renderersUnsorted;
    private bool structureDirty;

    public World(SettingsStore? settings = null)
    {
        Time = new GameTime();
        ScenePause = new ScenePause(Time, Phase);
        SceneTime = new GameTime(Time, ScenePause);
        Routines = new RoutineScheduler(Time, Phase, ScenePause);
        Scenes = new SceneManager(this);
        Camera = new Camera(this);
        Physics = new PhysicsWorld(this);
        Audio = new AudioSystem(Time);
        Settings = settings ?? new SettingsStore(null);
        Ui = new UiSystem(this);
    }

    /// <summary>The loop's clocks; they never stop.</summary>
    public GameTime Time { get; }

    /// <summary>The clocks as the scene's objects see them: they stand still while the scene is paused.</summary>
    public GameTime SceneTime { get; }

    /// <summary>Holds the scene's game still (the host menu over a game).</summary>
    public ScenePause ScenePause { get; }

    internal FramePhase Phase { get; } = new();

    /// <summary>
    /// Raised each frame once the input is read, before the interface sees it and before the physics
    /// steps: what a reader does with it reaches the game in the same frame.
    /// </summary>
    public event Action? InputRead;

    internal void RaiseInputRead()
    {
        if (InputRead == null) return;
        using var phase = Phase.Enter();
        InputRead();
    }
    public RoutineScheduler Routines { get; }
    public SceneManager Scenes { get; }
    public Camera Camera { get; }
    public PhysicsWorld Physics { get; }
    public InputState Input { get; } = new();
    public AudioSystem Audio { get; }
    public SettingsStore Settings { get; }
    public UiSystem Ui { get; }

    /// <summary>The one generator that game randomness draws from; tests seed it.</summary>
    public GameRandom Random { get; } = new();

    /// <summary>Window size in pixels (the headless backend keeps a fixed size).</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    /// <summary>Measures text for layout; the backend's fonts when there is a window.</summary>
    public ITextMeasurer Text { get; set; } = new ApproximateTextMeasurer();

    /// <summary>The platform under the loop (window or headless); set by the loop.</summary>
    public IBackend Backend { get; internal set; } = new HeadlessBackend();

    /// <summary>Whether this device counts as standalone (a desktop); it does here.</summary>
    public bool IsStandalone { get; set; } = true;

    /// <summary>Set when something asked the application to end.</summary>
    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;

    /// <summary>Target frame rate the loop paces itself to.</summary>
    public int TargetFrameRate { get; set; } = 60;

    public IReadOnlyList<GameObject> Objects => objects;
    public IReadOnlyList<Renderer> Renderers => renderers;

    public GameObject CreateObject(string name, Transform? parent = null) => new(this, name, parent);

    public GameObject? Find(string name)
    {
        foreach (var o in objects)
            if (!o.IsDestroyed && o.name == name) return o;
        return null;
    }

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var o in objects)
        {
            if (o.IsDestroyed) continue;
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RegisterObject(GameObject o) => objects.Add(o);
    internal void UnregisterObject(GameObject o) => structureDirty = true;

    internal void RegisterBehaviour(Behaviour b)
    {
        pendingStart.Add(b);
        try { b.RunAwake(); }
        catch (Exception e) { Log.Error($"Awake of {b.GetType().Name} on '{b.gameObject.name}' failed: {e}"); }
    }

    internal void RegisterRenderer(Renderer r)
    {
        r.sequence = rendererSequence++;
        renderers.Add(r);
        renderersUnsorted = true;
    }

    internal void RenderOrderChanged() => renderersUnsorted = true;

    internal void UnregisterRenderer(Renderer r) => structureDirty = true;

    /// <summary>Behaviours created since the frame's start pass are waiting for their Start.</summary>
    internal bool HasPendingStarts => pendingStart.Count > 0;

    /// <summary>Runs Start for behaviours that have not started; they join the update list.</summary>
    internal void StartPending()
    {
        // Starts can create objects; those wait for the next pass.
        int n = pendingStart.Count;
        if (n == 0) return;
        using var phase = Phase.Enter();
        // A kept list for the batch: a fresh one each time cost an allocation every frame something started.
        var batch = startBatch;
        batch.Clear();
        for (int i = 0; i < n; i++) batch.Add(pendingStart[i]);
        pendingStart.RemoveRange(0, n);
        bool paused = ScenePause.IsPaused;
        foreach (var b in batch)
        {
            if (b.gameObject.IsDestroyed) continue;
            var (steps, updates) = Handlers(b);
            if (steps) stepped.Add(b);
            if (updates) updated.Add(b);
            // A held object starts in its first step or frame after the pause, like a switched-off one.
            if (!b.IsActive || paused && b.gameObject.PausesWithScene)
            {
                b.started = false;
                if (!updates) unstartedQuiet.Add(b);
                continue;
            }
            Safe(b, "Start", static x => x.RunStart());
        }
    }

    private (bool Steps, bool Updates) Handlers(Behaviour b)
    {
        var type = b.GetType();
        if (!handlersByType.TryGetValue(type, out var handlers))
            handlersByType[type] = handlers = (Overrides(type, "FixedUpdate"), Overrides(type, "Update"));
        return handlers;
    }

    private static bool Overrides(Type type, string handler) =>
        type.GetMethod(handler, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour);

    internal void FixedUpdateAll()
    {
        using var phase = Phase.Enter();
        int n = stepped.Count;
        bool paused = ScenePause.IsPaused;
        for (int i = 0; i < n; i++)
        {
            var b = stepped[i];
            if (!b.IsActive || paused && b.gameObject.PausesWithScene) continue;
            if (!b.started) Safe(b, "Start", static x => x.RunStart());
            Safe(b, "FixedUpdate", static x => x.RunFixedUpdate());
        }
    }

    internal void UpdateAll()
    {
        using var phase = Phase.Enter();
        bool paused = ScenePause.IsPaused;
        if (unstartedQuiet.Count > 0 && (quietLookedAt != Ui.Version || quietLookedPaused != paused)) StartQuiet(paused);
        int n = updated.Count;
        for (int i = 0; i < n; i++)
        {
            var b = updated[i];
            if (!b.IsActive || paused && b.gameObject.PausesWithScene) continue;
            if (!b.started) Safe(b, "Start", static x => x.RunStart());
            Safe(b, "Update", static x => x.RunUpdate());
        }
    }

    // Behaviours with no Update of their own start here once they are switched on or the pause ends.
    private void StartQuiet(bool paused)
    {
        quietLookedAt = Ui.Version;
        quietLookedPaused = paused;
        int kept = 0;
        for (int i = 0; i < unstartedQuiet.Count; i++)
        {
            var b = unstartedQuiet[i];
            if (b.started || b.gameObject.IsDestroyed) continue;
            if (!b.IsActive || paused && b.gameObject.PausesWithScene) { unstartedQuiet[kept++] = b; continue; }
            Safe(b, "Start", static x => x.RunStart());
        }
        unstartedQuiet.RemoveRange(kept, unstartedQuiet.Count - kept);
    }

    /// <summary>Sends a trigger contact to every active behaviour of the object.</summary>
    internal void DispatchTrigger(GameObject target, Collider other)
    {
        using var phase = Phase.Enter();
        var comps = target.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActive) continue;
            try { b.RunTrigger(other); }
            catch (Exception e) { Log.Error($"OnTriggerEnter of {b.GetType().Name} on '{target.name}' failed: {e}"); }
        }
    }

    private static void Safe(Behaviour b, string what, Action<Behaviour> run)
    {
        try { run(b); }
        catch (Exception e) { Log.Error($"{what} of {b.GetType().Name} on '{b.gameObject.name}' failed: {e}"); }
    }

    /// <summary>
    /// The frame's structural flush: a pause or resume asked for during the frame takes effect, and
    /// destroyed objects leave the lists.
    /// </summary>
    internal void FlushDestroyed()
    {
        ScenePause.Apply();
        if (!structureDirty) return;
        structureDirty = false;
        objects.RemoveAll(static o => o.IsDestroyed);
        stepped.RemoveAll(static b => b.gameObject.IsDestroyed);
        updated.RemoveAll(static b => b.gameObject.IsDestroyed);
        pendingStart.RemoveAll(static b => b.gameObject.IsDestroyed);
        renderers.RemoveAll(static r => r.gameObject.IsDestroyed);
        Physics.FlushDestroyed();
    }

    /// <summary>Destroys every root object not marked to survive loads (children go with their roots).</summary>
    internal void DestroySceneObjects()
    {
        var roots = objects.Where(o => !o.IsDestroyed && o.transform.parent == null && !o.DontDestroyOnLoad).ToList();
        foreach (var o in roots) o.Destroy();
        FlushDestroyed();
    }

    private readonly Comparison<Renderer> byOrder = static (x, y) =>
        x.SortingOrder != y.SortingOrder ? x.SortingOrder.CompareTo(y.SortingOrder) : x.sequence.CompareTo(y.sequence);

    /// <summary>
    /// Builds the frame's drawing: world renderers by order, the interface, the renderers that go over
    /// it, then the interface's top layer.
    /// </summary>
    internal void BuildDrawList(DrawList list)
    {
        using var phase = Phase.Enter();
        list.Clear();
        list.Background = Camera.Background;
        if (renderersUnsorted)
        {
            renderers.Sort(byOrder);
            renderersUnsorted = false;
        }
        foreach (var r in renderers)
            if (r.IsActive && !r.DrawOverInterface) r.Draw(list, Camera);
        Ui.Draw(list, topLayer: false);
        foreach (var r in renderers)
            if (r.IsActive && r.DrawOverInterface) r.Draw(list, Camera);
        Ui.Draw(list, topLayer: true);
    }
}
