/*
 * Gives buttons a parameterless method that quits through the world.
 */
using Huddle.Engine;

namespace Huddle.Controllers;

/// <summary>Ends the application.</summary>
public sealed class Quit : Behaviour
{
    public void QuitApplication() => World.Quit();
}
