namespace Huddle.Tests;

/// <summary>
/// Tests that bind the fixed ports 17707/17708 in this process (the discovery listener among them),
/// or read the log limiter that every line of the process shares, run one at a time in this
/// collection, after the parallel ones. Server and client are one per loop, so a test on ports of
/// its own runs in parallel.
/// </summary>
[CollectionDefinition("Ports", DisableParallelization = true)]
public sealed class PortsCollection
{
}

/// <summary>
/// Tests whose peers play against the loop in real time (bots over UDP) or that measure wall time:
/// they run after the parallel ones, one at a time, since on a loaded machine the datagrams come late
/// and the game goes on without them.
/// </summary>
[CollectionDefinition("Real time", DisableParallelization = true)]
public sealed class RealTimeCollection
{
}
