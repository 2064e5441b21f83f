namespace Huddle.Engine;

/// <summary>
/// Scenes are built whole by a setup function registered under a name. Loading destroys every object
/// not marked to survive loads, then builds the new scene. A load asked for during a frame happens
/// at the end of that frame, the last request winning. A load asked for between frames, as by work
/// posted to the loop (a network message, a finished write), happens at once: loads then apply in
/// the order asked, and the next message already meets the listeners of the new scene.
/// </summary>
public sealed class SceneManager
{
    private readonly World world;
    private readonly Dictionary<string, Action<World>> setups = new(StringComparer.Ordinal);
    private string? requested;

    internal SceneManager(World world) { this.world = world; }

    /// <summary>The name of the scene shown now ("" before the first load).</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>Registers a scene's setup under its name; a name registered twice is an error that names it.</summary>
    public void Register(string name, Action<World> setup)
    {
        if (!setups.TryAdd(Normalize(name), setup))
            throw new InvalidOperationException($"Scene \"{name}\" is registered twice");
    }

    public bool Has(string nameOrPath) => setups.ContainsKey(Normalize(nameOrPath));

    /// <summary>"Scenes/NAME" and "NAME" name the same scene.</summary>
    public static string Normalize(string nameOrPath)
    {
        var name = nameOrPath.Replace('\\', '/');
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        return name;
    }

    /// <summary>
    /// Asks for a load: at the end of the current frame when asked during one (the last request of a
    /// frame wins), at once when asked between frames (posted work, or a test stepping frames).
    /// </summary>
    public void Load(string nameOrPath)
    {
        var name = Normalize(nameOrPath);
        if (!setups.ContainsKey(name))
        {
            Log.Error($"Scene '{nameOrPath}' is not known");
            return;
        }
        requested = name;
        // Between frames nothing iterates the scene's objects, so nothing needs protecting from the load.
        if (!world.Phase.Inside) LoadRequested();
    }


    /// <summary>Performs a requested load now (between frames).</summary>
    internal void LoadRequested()
    {
        if (requested == null) return;
        var name = requested;
        requested = null;
        LoadNow(name);
    }

    /// <summary>Loads a scene at once. Used at start-up and by the loop between frames.</summary>
    public void LoadNow(string nameOrPath)
    {
        var name = Normalize(nameOrPath);
        if (!setups.TryGetValue(name, out var setup))
        {
            Log.Error($"Scene '{nameOrPath}' is not known");
            return;
        }
        // Loads asked while this one tears down and builds wait for the end of the frame.
        using var phase = world.Phase.Enter();
        world.DestroySceneObjects();
        world.ScenePause.EndForLoad();
        world.Camera.Reset();
        ActiveScene = name;
        setup(world);
        SceneLoaded?.Invoke(name);
    }
}
