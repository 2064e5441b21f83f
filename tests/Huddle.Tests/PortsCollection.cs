namespace Huddle.Tests;

/// <summary>
/// Tests that use the fixed ports 17707/17708 or the process-wide server, client and discovery
/// listener run one at a time in this collection.
/// </summary>
[CollectionDefinition("Ports", DisableParallelization = true)]
public sealed class PortsCollection
{
}
