using System.Runtime.CompilerServices;

namespace Huddle.Tests;

internal static class TestHost
{
    /// <summary>
    /// Tests run side by side, and many wait on sockets, processes and timers: the thread pool starts
    /// with enough threads that a raw peer's read is not left queued behind them while the pool grows.
    /// </summary>
    [ModuleInitializer]
    internal static void WidenThreadPool()
    {
        ThreadPool.GetMinThreads(out int workers, out int completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(completions, 64));
    }
}
