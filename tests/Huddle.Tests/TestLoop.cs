using System.Reflection;

[assembly: Huddle.Tests.RestoresRunnerContext]

namespace Huddle.Tests;

/// <summary>
/// A headless loop installed on the test thread, stepped in real time. It is the one owner of the
/// loop's synchronization context in tests: every rig holds one and disposes it, and Dispose puts the
/// runner's context back. A test that forgets is still safe: <see cref="RestoresRunnerContextAttribute"/>
/// gives the runner its context back as soon as the test method returns.
/// </summary>
internal sealed class TestLoop : IDisposable
{
    // Loops installed on this thread, oldest first, with the context each one replaced.
    [ThreadStatic] private static List<TestLoop>? installed;

    private SynchronizationContext? previous = SynchronizationContext.Current;
    private bool disposed;

    public TestLoop(World? world = null)
    {
        Main = new MainLoop(world ?? new World(), new HeadlessBackend());
        Main.Install();
        (installed ??= new()).Add(this);
    }

    public MainLoop Main { get; }

    public World World => Main.World;

    public bool Until(Func<bool> condition, double seconds = 3) =>
        Main.RunUntilReal(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Runs the loop for a while, for checking that something does not happen.</summary>
    public void For(double seconds) => Main.RunUntilReal(() => false, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Work queued by the test's last moments runs under the loop's own context.
        var current = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Main.Context);
        Main.Context.Drain();

        int at = installed?.IndexOf(this) ?? -1;
        if (at < 0)
        {
            SynchronizationContext.SetSynchronizationContext(current);
            return;
        }
        // A loop installed after this one inherits what this one replaced, so disposing out of
        // order still ends on the runner's context.
        if (at + 1 < installed!.Count && ReferenceEquals(installed[at + 1].previous, Main.Context))
            installed[at + 1].previous = previous;
        installed.RemoveAt(at);
        SynchronizationContext.SetSynchronizationContext(ReferenceEquals(current, Main.Context) ? previous : current);
    }

    /// <summary>
    /// Puts back the context this thread had before any loop that is still installed on it, and
    /// forgets those loops. True if there were any.
    /// </summary>
    internal static bool RestoreRunnerContext()
    {
        if (installed is not { Count: > 0 } loops) return false;
        SynchronizationContext.SetSynchronizationContext(loops[0].previous);
        loops.Clear();
        return true;
    }
}

/// <summary>
/// Gives the runner back its synchronization context right after every test method, before the test
/// class is disposed. The runner's own awaits after a test would otherwise be posted to a loop that
/// nobody drains any more, and the run would hang instead of failing.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class RestoresRunnerContextAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    public override void After(MethodInfo methodUnderTest) => TestLoop.RestoreRunnerContext();
}
