using Huddle.Engine;

namespace Huddle.Console;

/// <summary>Owns console commands for an object: they go when it is destroyed.</summary>
public sealed class ConsoleOwner : Behaviour
{
    protected override void OnDestroy() => GameConsole.Of(World)?.Unregister(this);
}
