namespace Huddle.Tests;

/// <summary>
/// Tests that bind the fixed ports 17707/17708 in this process (the discovery listener among them)
/// take turns in this collection, beside every other test. Server and client are one per loop, so a
/// test on ports of its own needs no turn.
/// </summary>
[CollectionDefinition("Ports")]
public sealed class PortsCollection
{
}

/// <summary>
/// Tests that run after all others, one at a time: those whose peers play against the loop in real
/// time (bots over UDP), that measure wall time or give the machine a fixed while to deliver
/// something, since on a loaded machine the datagrams come late and the game goes on without them;
/// and those that add to what every test reads, the process-wide table of message kinds.
/// </summary>
[CollectionDefinition("Alone", DisableParallelization = true)]
public sealed class AloneCollection
{
}
