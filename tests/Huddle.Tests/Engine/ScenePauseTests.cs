namespace Huddle.Tests.Engine;

/// <summary>The scene pause, frame by frame on a headless loop at 60 frames a second.</summary>
public sealed class ScenePauseTests
{
    private const float Frame = 1f / 60f;
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's objects or pause.
    /// </summary>
    private readonly MainLoop loop = new(new World(), new HeadlessBackend());

    public ScenePauseTests() => loop.MakeCurrent();

    private World World => loop.World;

    /// <summary>Counts its handlers and can run routines; records what its clock said.</summary>
    private sealed class Counter : Behaviour
    {
        public int Starts, Steps, Updates, Contacts;
        /// <summary>
        /// Shows which clock the object is given: the scene's for game objects, the loop's for
        /// those that run on.
        /// </summary>
        public double LastClock;
        public Action? OnUpdate;
        protected override void Start() => Starts++;
        protected override void FixedUpdate() => Steps++;
        protected override void Update() { Updates++; LastClock = Time.Clock; OnUpdate?.Invoke(); }
        protected override void OnTriggerEnter(Collider other) => Contacts++;
        public void Begin(Func<Counter, Task> routine) => StartRoutine(() => routine(this));
        public FrameAwaitable Wait(float seconds) => WaitSeconds(seconds);
        public FrameAwaitable Next() => NextFrame();
        /// <summary>
        /// Ties an outside task to this object, so that its completion can be held back while the
        /// object is paused.
        /// </summary>
        public OwnedTaskAwaitable Await(Task task) => Until(task);
    }

    private Counter Make(string name, bool persistent = false, bool runsWhilePaused = false, Transform? parent = null)
    {
        var go = new GameObject(World, name, parent) { DontDestroyOnLoad = persistent, RunsWhilePaused = runsWhilePaused };
        return go.Add(new Counter());
    }

    [Fact]
    public void The_scene_stands_still_while_the_menu_and_what_outlives_scenes_run_on_then_it_goes_on_from_where_it_stood()
    {
        var game = Make("Ball");
        game.gameObject.Add(new Rigidbody { velocity = new Vector2(1, 0) });
        game.gameObject.Add(new CircleCollider { radius = 0.05f });
        var wall = new GameObject(World, "Wall");
        // The ball, of radius 0.05, touches the wall when its centre is at 0.45, so it has made no
        // contact when the pause begins at 0.25.
        wall.Add(new EdgeCollider()).SetEdge(new Vector2(0.5f, -1), new Vector2(0.5f, 1));
        var child = Make("Child", parent: game.transform);
        var menu = Make("Menu", runsWhilePaused: true);
        // Has no flag of its own: it runs on because its parent does, just as Child stops with the
        // ball.
        var menuButton = Make("Menu button", parent: menu.transform);
        var app = Make("App", persistent: true);
        loop.RunFrames(15, Frame); // a quarter second: the ball is at 0.25, the wall at 0.5

        World.ScenePause.Pause();
        Assert.True(World.ScenePause.IsPaused); // asked between frames: at once
        var at = game.transform.position;
        var (steps, updates, clock, frames) = (game.Steps, game.Updates, World.SceneTime.Clock, World.SceneTime.FrameCount);
        // Two seconds, in which a moving ball would have passed the wall.
        loop.RunFrames(120, Frame);

        Assert.Equal(at, game.transform.position);
        Assert.Equal((steps, updates), (game.Steps, game.Updates));
        Assert.Equal(updates, child.Updates);
        Assert.Equal(0, game.Contacts);
        Assert.Equal((clock, frames), (World.SceneTime.Clock, World.SceneTime.FrameCount));
        Assert.Equal(0, World.SceneTime.DeltaTime);
        Assert.Equal(clock, game.LastClock);
        // 15 frames before the pause and 120 during it.
        Assert.All(new[] { menu, menuButton, app }, c => Assert.Equal(135, c.Updates));
        Assert.Equal(World.Time.Clock, menu.LastClock, 1e-9); // what runs on reads the loop's clock

        World.ScenePause.Resume();
        loop.RunFrame(Frame);
        Assert.Equal(updates + 1, game.Updates);
        Assert.Equal(clock + Frame, World.SceneTime.Clock, 1e-6);
        Assert.Equal(frames + 1, World.SceneTime.FrameCount);
        loop.RunFrames(29, Frame);
        // Three quarters of a second of play: the ball went as far as its steps took it and met the
        // wall once on its way, as if there had been no pause.
        Assert.Equal(45, World.SceneTime.FrameCount);
        Assert.Equal(World.SceneTime.FixedStepCount, game.Steps);
        // Measured against the steps actually taken, so the result does not depend on how many
        // steps rounding fits into 45 frames.
        Assert.Equal(game.Steps * GameTime.FixedStep, game.transform.position.X, 1e-4f);
        Assert.True(game.transform.position.X > 0.5f);
        Assert.Equal(1, game.Contacts);
    }

    [Fact]
    public void A_routine_of_the_game_keeps_the_time_it_had_left_and_one_of_the_menu_does_not_wait()
    {
        // The loop's context is installed here: a finished write resumes its routine through it.
        using var installed = new TestLoop(World);
        var game = Make("Game");
        var menu = Make("Menu", runsWhilePaused: true);
        double gameDoneAt = -1, menuDoneAt = -1;
        int nextFrames = 0;
        var written = new TaskCompletionSource();
        bool afterWrite = false;
        game.Begin(async c => { await c.Wait(1); gameDoneAt = World.SceneTime.Clock; });
        game.Begin(async c => { while (true) { await c.Next(); nextFrames++; } });
        game.Begin(async c => { await c.Await(written.Task); afterWrite = true; });
        menu.Begin(async c => { await c.Wait(1); menuDoneAt = World.Time.Clock; });
        installed.Main.RunFrames(30, Frame);
        int framesBefore = nextFrames;

        World.ScenePause.Pause();
        written.SetResult(); // a write finishes while the game is held
        // Queued on the loop by the finishing thread itself, not after a turn of a busy thread pool.
        Assert.Equal(1, installed.Main.Context.Pending);
        installed.Main.RunFrames(120, Frame);
        Assert.True(menuDoneAt > 0, "the menu's wait ran on through the pause");
        Assert.Equal(-1, gameDoneAt);
        Assert.Equal(framesBefore, nextFrames);
        Assert.False(afterWrite);

        World.ScenePause.Resume();
        installed.Main.RunFrame(Frame);
        Assert.True(afterWrite);
        installed.Main.RunFrames(40, Frame);
        Assert.Equal(1.0, gameDoneAt, 0.02); // one second of the game's clock, the pause left out
        Assert.Equal(framesBefore + 41, nextFrames);
    }

    [Fact]
    public void A_pause_asked_during_a_frame_starts_at_its_end_objects_made_meanwhile_start_after_it_and_a_load_ends_it()
    {
        var first = Make("First");
        // Made between the other two, so a pause that took hold in the middle of the frame would
        // leave one of them at two updates instead of three.
        var asker = Make("Asker");
        var last = Make("Last");
        loop.RunFrames(2, Frame);
        asker.OnUpdate = () => World.ScenePause.Pause();
        loop.RunFrame(Frame);
        Assert.True(World.ScenePause.IsPaused);
        Assert.Equal([3, 3, 3], new[] { first.Updates, asker.Updates, last.Updates }); // every object had the frame
        // Otherwise the asker would pause the scene again in the first frame after Resume.
        asker.OnUpdate = null;

        var late = Make("Made while paused");
        loop.RunFrames(10, Frame);
        Assert.Equal(0, late.Starts);
        World.ScenePause.Resume();
        loop.RunFrame(Frame);
        Assert.Equal(1, late.Starts);
        Assert.Equal(1, late.Updates);

        World.Scenes.Register("Next", w => Make("New"));
        World.ScenePause.Pause();
        World.Scenes.LoadNow("Next");
        Assert.False(World.ScenePause.IsPaused);
        loop.RunFrame(Frame);
        // The load removed the earlier counters, so this is the new scene's object, and its update
        // shows that nothing holds it.
        Assert.Equal(1, World.FindObjectOfType<Counter>()!.Updates);
        // The scene clock had fallen behind during the paused frames; exact equality shows that
        // the load brings it level with the loop's.
        Assert.Equal(World.Time.Clock, World.SceneTime.Clock);
    }

    [Fact]
    public void Two_holders_hold_the_game_until_both_let_go_and_a_load_forgets_them()
    {
        var game = Make("Game");
        object menu = new(), hold = new();
        World.ScenePause.Hold(menu);
        World.ScenePause.Hold(hold);
        World.ScenePause.Release(menu);
        World.ScenePause.Release(menu); // a second release of the same holder frees nothing more
        loop.RunFrames(5, Frame);
        Assert.True(World.ScenePause.IsPaused);
        Assert.Equal(0, game.Updates);

        World.ScenePause.Release(hold);
        loop.RunFrame(Frame);
        Assert.False(World.ScenePause.IsPaused);
        Assert.Equal(1, game.Updates);

        World.ScenePause.Hold(hold);
        World.Scenes.Register("Next", w => Make("New"));
        World.Scenes.LoadNow("Next");
        World.ScenePause.Pause();
        World.ScenePause.Resume(); // the old scene's holder is gone with it
        Assert.False(World.ScenePause.IsPaused);
    }
}
