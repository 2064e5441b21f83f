/*
 * Runs a MainLoop on a headless backend and checks when things happen in a frame: posted work,
 * starts, physics, updates, routines, scene loads and drawing. Most tests attach a Recorder, whose
 * callbacks append words to a list owned by the test, then run frames by hand and compare the list
 * or a counter. The tests of the synchronization context install it on the test thread, which then
 * plays the loop thread, and put the previous context back in a finally block.
 */
namespace Huddle.Tests.Engine;

public class MainLoopTests
{
    /// <summary>
    /// Appends one word per callback to a list it shares with other recorders and renderers, so the
    /// order across objects can be read as a single sequence.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Events;
        /// <summary>
        /// Runs inside Update, after "update" is recorded, so a test can act in the middle of a
        /// frame. Null does nothing.
        /// </summary>
        public Action? OnUpdate;
        public Recorder(List<string> events) { Events = events; }
        protected override void Start() => Events.Add("start");
        protected override void FixedUpdate() => Events.Add("fixed");
        protected override void OnTriggerEnter(Collider other) => Events.Add("trigger");
        protected override void Update() { Events.Add("update"); OnUpdate?.Invoke(); }
        protected override void OnDestroy() => Events.Add("destroy " + gameObject.name);

        /// <summary>
        /// The routine belongs to this behaviour, so destroying its object ends it. The behaviour
        /// is also passed in, which lets the lambda reach Next and Wait through a cast.
        /// </summary>
        public void Begin(Func<Behaviour, Task> routine) => StartRoutine(() => routine(this));
        public FrameAwaitable Next() => NextFrame();
        public FrameAwaitable Wait(float seconds) => WaitSeconds(seconds);
    }

    /// <summary>
    /// Draws nothing; it only marks the moment of drawing in the same list the recorder writes to.
    /// </summary>
    private sealed class RecordingRenderer : Renderer
    {
        private readonly List<string> events;
        public RecordingRenderer(List<string> events) { this.events = events; }
        public override void Draw(DrawList list, Camera camera) => events.Add("render");
    }

    private static MainLoop NewLoop() => new(new World(), new HeadlessBackend());

    // A thread of its own: a pool task waited on could be inlined onto the loop thread.
    private static void OnOtherThread(Action action)
    {
        var thread = new Thread(() => action());
        thread.Start();
        // Joining before returning means the action has finished, and its writes are visible, when
        // the caller goes on.
        Assert.True(thread.Join(TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void OneFrameRunsItsPhasesInTheDocumentedOrder()
    {
        var loop = NewLoop();
        var world = loop.World;
        var events = new List<string>();
        world.Scenes.Register("Next", _ => events.Add("load"));

        var keeper = world.CreateObject("keeper");
        // The scene load comes before drawing in the frame, so without this flag the keeper would
        // be destroyed before it could record "render".
        keeper.DontDestroyOnLoad = true;
        var recorder = keeper.Add(new Recorder(events));
        keeper.Add(new RecordingRenderer(events));
        keeper.Add(new CircleCollider { radius = 0.1f });
        keeper.Add(new Rigidbody { velocity = new Vector2(10, 0) });
        var wall = world.CreateObject("wall");
        wall.DontDestroyOnLoad = true;
        // The circle's edge starts at x = 0.1 and moves 10/120, about 0.083, in one step. That
        // takes it to 0.183, past the wall at 0.15, so the trigger fires in the only step this
        // frame runs.
        wall.Add(new EdgeCollider()).SetEdge(new Vector2(0.15f, -1), new Vector2(0.15f, 1));

        recorder.Begin(async b => { await ((Recorder)b).Next(); events.Add("routine"); });
        // Asked for during update, yet "load" is expected after "routine": the request waits until
        // the routines have resumed.
        recorder.OnUpdate = () => world.Scenes.Load("Scenes/Next");
        loop.Context.Post(_ => events.Add("posted"), null);
        loop.FrameEnded += () => events.Add("end");

        // One frame of exactly one physics step.
        loop.RunFrame(GameTime.FixedStep);

        Assert.Equal(new[] { "posted", "start", "fixed", "trigger", "update", "routine", "load", "render", "end" }, events);
    }

    [Fact]
    public void WorkPostedFromAnotherThreadRunsOnTheLoopThread()
    {
        var loop = NewLoop();
        // The context is set per thread, and the test runner may use this thread again, so the old
        // one is restored at the end.
        var previous = SynchronizationContext.Current;
        loop.Install();
        try
        {
            int loopThread = Environment.CurrentManagedThreadId;
            int postedOn = -1, resumedOn = -1;
            OnOtherThread(() => loop.Context.Post(_ => postedOn = Environment.CurrentManagedThreadId, null));

            // An await that completes on the thread pool resumes through the loop's context.
            async Task Routine()
            {
                await Task.Delay(5);
                resumedOn = Environment.CurrentManagedThreadId;
            }
            var routine = Routine();

            // Both callbacks need this thread to drain the queue. Blocking on the routine instead
            // would deadlock, as its continuation waits for the same thread.
            Assert.True(loop.RunUntilReal(() => postedOn != -1 && resumedOn != -1, TimeSpan.FromSeconds(5)));
            Assert.Equal(loopThread, postedOn);
            Assert.Equal(loopThread, resumedOn);
            Assert.True(routine.IsCompletedSuccessfully);
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    [Fact]
    public void WorkPostedWhileDrainingWaitsForTheNextDrain()
    {
        var loop = NewLoop();
        int ran = 0;
        // Queues itself again on each run, so a drain that went on until the queue was empty would
        // never let the frame end.
        void Again(object? _) { ran++; loop.Context.Post(Again, null); }
        loop.Context.Post(Again, null);
        loop.RunFrame(1f / 60);
        Assert.Equal(1, ran);
        loop.RunFrame(1f / 60);
        Assert.Equal(2, ran);
    }

    [Fact]
    public void SendFromAnotherThreadIsRefusedAndOnTheLoopThreadRunsInline()
    {
        var loop = NewLoop();
        var previous = SynchronizationContext.Current;
        loop.Install();
        try
        {
            bool ran = false;
            Exception? error = null;
            // The exception is caught on the worker, because one that escapes a plain thread ends
            // the process instead of failing the test.
            OnOtherThread(() => error = Record.Exception(() => loop.Context.Send(_ => ran = true, null)));
            Assert.IsType<InvalidOperationException>(error);
            Assert.False(ran);
            // Running frames shows that the refused callback was not left in the queue to run
            // later.
            loop.RunFrames(2);
            Assert.False(ran);

            loop.Context.Send(_ => ran = true, null);
            Assert.True(ran);
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    [Fact]
    public void RoutineWaitingOneFrameOfTimeResumesOnTheNextFrame()
    {
        var loop = NewLoop();
        var recorder = loop.World.CreateObject("r").Add(new Recorder(new List<string>()));
        var resumedAt = new List<long>();
        recorder.OnUpdate = () =>
        {
            // Update runs every frame, so this check starts the routine just once, from inside
            // frame 3.
            if (loop.World.Time.FrameCount != 3) return;
            recorder.Begin(async b =>
            {
                var r = (Recorder)b;
                await r.Wait(1f / 60);
                resumedAt.Add(loop.World.Time.FrameCount);
                await r.Next();
                resumedAt.Add(loop.World.Time.FrameCount);
                await r.Wait(0.1f); // six frames of 1/60 s
                resumedAt.Add(loop.World.Time.FrameCount);
            });
        };
        loop.RunFrames(20);
        // Begun in frame 3, the 1/60 s wait ends in frame 4, Next resumes in 5, and 0.1 s is six
        // more frames, which gives 11.
        Assert.Equal(new long[] { 4, 5, 11 }, resumedAt);
    }

    [Fact]
    public void RoutineOfADestroyedObjectNeverResumes()
    {
        var loop = NewLoop();
        var events = new List<string>();
        var owner = loop.World.CreateObject("owner");
        var recorder = owner.Add(new Recorder(events));
        int resumed = 0;
        bool after = false;
        // The first two frames carry it past Next and into the 0.5 s wait, where it is still
        // suspended when its owner is destroyed.
        recorder.Begin(async b => { await ((Recorder)b).Next(); resumed++; await ((Recorder)b).Wait(0.5f); after = true; });
        loop.RunFrames(2);
        Assert.Equal(1, resumed);

        owner.Destroy();
        // Checked before another frame runs: OnDestroy is called within Destroy itself.
        Assert.Contains("destroy owner", events);
        // Sixty frames are a full second, twice the wait, so the routine would have resumed by now
        // if it were still alive.
        loop.RunFrames(60);
        Assert.False(after);
        Assert.Equal(0, loop.World.Routines.Count);
    }

    [Fact]
    public void SceneLoadDestroysOldObjectsAndKeepsSurvivors()
    {
        var loop = NewLoop();
        var world = loop.World;
        var events = new List<string>();
        world.Scenes.Register("First", w =>
        {
            var root = w.CreateObject("old");
            root.Add(new Recorder(events));
            w.CreateObject("old child", root.transform).Add(new Recorder(events));
        });
        world.Scenes.Register("Controller - Choose Game", w => w.CreateObject("new").Add(new Recorder(events)));
        // Loads at once, outside any frame, so the old objects exist before the survivor is made.
        world.Scenes.LoadNow("First");
        var survivor = world.CreateObject("survivor");
        survivor.DontDestroyOnLoad = true;
        // Has no flag of its own; it outlives the load because its parent does.
        var survivorChild = world.CreateObject("survivor child", survivor.transform);
        survivor.Add(new Recorder(events));
        loop.RunFrames(2);
        events.Clear();

        bool oldStoodAfterTheRequest = false;
        survivor.GetComponent<Recorder>()!.OnUpdate = () =>
        {
            // The scene is registered without the "Scenes/" prefix, and ActiveScene reports that
            // bare name too.
            world.Scenes.Load("Scenes/Controller - Choose Game");
            oldStoodAfterTheRequest = world.Find("old") != null; // a load asked in a frame waits for its end
        };
        loop.RunFrame(1f / 60);
        // Cleared so that the next frame does not ask for the load again.
        survivor.GetComponent<Recorder>()!.OnUpdate = null;
        Assert.True(oldStoodAfterTheRequest);

        Assert.Equal("Controller - Choose Game", world.Scenes.ActiveScene);
        Assert.Contains("destroy old", events);
        Assert.Contains("destroy old child", events);
        Assert.DoesNotContain("destroy survivor", events);
        Assert.Null(world.Find("old"));
        Assert.Null(world.Find("old child"));
        Assert.Same(survivor, world.Find("survivor"));
        Assert.Same(survivorChild, world.Find("survivor child"));
        Assert.NotNull(world.Find("new"));

        events.Clear();
        loop.RunFrame(1f / 60);
        Assert.Single(events, e => e == "start"); // the new object starts; the survivor updates on
        // One update is the survivor's and one the new object's; the survivor's child has no
        // recorder.
        Assert.Equal(2, events.Count(e => e == "update"));
    }

    /// <summary>
    /// Overrides Start alone, and counts the calls so that a second start would show.
    /// </summary>
    private sealed class StartOnly : Behaviour
    {
        public int Starts;
        protected override void Start() => Starts++;
    }

    [Fact]
    public void ABehaviourWithNoUpdateStartsOnceItsObjectIsShownOrItIsSwitchedOn()
    {
        var loop = NewLoop();
        var hidden = loop.World.CreateObject("Hidden");
        hidden.SetActive(false);
        var underHidden = hidden.Add(new StartOnly());
        var off = loop.World.CreateObject("Off").Add(new StartOnly { enabled = false });
        loop.RunFrames(3);
        Assert.Equal((0, 0), (underHidden.Starts, off.Starts));
        hidden.SetActive(true);
        loop.RunFrames(1);
        Assert.Equal((1, 0), (underHidden.Starts, off.Starts));
        off.enabled = true;
        // Several frames, not one, so that a repeated Start on either behaviour would push its
        // count past 1.
        loop.RunFrames(3);
        Assert.Equal((1, 1), (underHidden.Starts, off.Starts));
    }
}
