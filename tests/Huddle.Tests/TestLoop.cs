using System.Reflection;

[assembly: Huddle.Tests.RestoresRunnerContext]

namespace Huddle.Tests;

/// <summary>
/// A headless loop installed on the test thread, stepped in real time: the one owner of the loop's
/// synchronization context in tests. Every rig holds one and disposes it; Dispose puts back the
/// context the thread had before.
/// <para>Make it (or the rig that holds it) inside the test method, never in the test class's
/// constructor or a field initializer: the runner wraps the test method in a context of its own that
/// counts every post made through it and waits for all of them after the method returns; work that
/// only this loop would run then waits for ever. Made inside the method, the loop's context replaces
/// that wrapper for the method's whole run. <see cref="RestoresRunnerContextAttribute"/> fails a test
/// whose loop was made too early, and gives the runner its context back after every test.</para>
/// </summary>
internal sealed class TestLoop : IDisposable
{
    // Loops installed on this thread, oldest first, with the context each one replaced.
    [ThreadStatic] private static List<TestLoop>? installed;

    private SynchronizationContext? previous = SynchronizationContext.Current;
    private bool disposed;

    public TestLoop(World? world = null, IBackend? backend = null)
    {
        Main = new MainLoop(world ?? new World(), backend ?? new HeadlessBackend());
        Main.Install();
        (installed ??= new()).Add(this);
    }

    public MainLoop Main { get; }

    public World World => Main.World;

    public bool Until(Func<bool> condition, double seconds = 3) =>
        Main.RunUntilReal(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>
    /// Runs posted work (socket completions) and reads the input datagrams, but no frame, until the
    /// condition holds: input over real sockets lands between two stepped frames, however long a
    /// loaded machine takes to deliver it.
    /// </summary>
    public bool Deliver(Func<bool> condition, double seconds = 3)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero) return false;
            if (Main.Context.WaitForWork(left < TimeSpan.FromMilliseconds(10) ? left : TimeSpan.FromMilliseconds(10))) Main.Context.Drain();
            Main.Poll();
        }
        return true;
    }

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
        EndLinks();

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

    // The server and client are one per loop: whatever this loop's scenes started (the lobby starts a
    // server on the board's fixed port) must not outlive it and hold the port for later tests.
    private void EndLinks()
    {
        var before = MainLoop.Current;
        Main.MakeCurrent();
        try
        {
            Ktp.KtpServer.Instance()?.Stop();
            try { Ktp.KtpClient.Instance().Close(); }
            catch (InvalidOperationException) { }
            Main.Context.Drain();
        }
        finally { before?.MakeCurrent(); }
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
/// Before every test, fails it if a loop is already installed (made in the constructor); after every
/// test, gives the runner back the context it had, whether or not the test disposed its loop.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly)]
internal sealed class RestoresRunnerContextAttribute : Xunit.Sdk.BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest)
    {
        if (TestLoop.RestoreRunnerContext())
            throw new InvalidOperationException(
                $"{methodUnderTest.DeclaringType?.Name} made a TestLoop before its test method began (in its constructor or a field); " +
                "make it inside the test method, e.g. on first use, so the method runs under the loop's context");
    }

    public override void After(MethodInfo methodUnderTest) => TestLoop.RestoreRunnerContext();
}
