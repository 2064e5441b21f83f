namespace Huddle.Engine;

/// <summary>
/// Game logic attached to an object. Handlers: <see cref="Awake"/> at creation, <see cref="Start"/>
/// before the first step or frame it takes part in, <see cref="FixedUpdate"/> every physics step,
/// <see cref="Update"/> every frame, <see cref="OnTriggerEnter"/> once per new contact and
/// <see cref="OnDestroy"/> at destruction. Handlers of a switched-off behaviour do not run (Awake and
/// OnDestroy always do).
/// </summary>
public abstract class Behaviour : Component
{
    internal bool started;
    internal bool awoken;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnDestroy() { }

    internal void RunAwake() { if (awoken) return; awoken = true; Awake(); }
    internal void RunStart() { started = true; Start(); }
    internal void RunUpdate() => Update();
    internal void RunFixedUpdate() => FixedUpdate();
    internal void RunTrigger(Collider other) => OnTriggerEnter(other);
    internal void RunDestroy() => OnDestroy();

    internal override void Attached() => World.RegisterBehaviour(this);

    /// <summary>
    /// The clocks this behaviour lives by: the scene's, which stand still while the scene is paused,
    /// or the loop's for an object that runs through a pause.
    /// </summary>
    protected GameTime Time => gameObject.PausesWithScene ? World.SceneTime : World.Time;

    /// <summary>Waits for the next frame; the routine ends quietly if this object is destroyed first.</summary>
    protected FrameAwaitable NextFrame() => new(World.Routines, gameObject, 0);

    /// <summary>Waits the given seconds of this behaviour's clock; ends quietly if this object is destroyed first.</summary>
    protected FrameAwaitable WaitSeconds(float seconds) => new(World.Routines, gameObject, seconds);

    /// <summary>Waits for a task (a write, say); the routine ends quietly if this object is destroyed meanwhile.</summary>
    protected OwnedTaskAwaitable Until(Task task) => new(task, gameObject);

    /// <summary>Runs an async routine owned by this behaviour, logging its failure once.</summary>
    protected void StartRoutine(Func<Task> routine) => Routines.Run(routine);

    protected static void Destroy(GameObject obj) => obj.Destroy();
}
