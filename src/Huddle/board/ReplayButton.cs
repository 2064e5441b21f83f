using Huddle.Engine;

namespace Huddle.Board;

/// <summary>Plays the same game again: reloads the scene shown now; the controllers are not told.</summary>
public sealed class ReplayButton : Behaviour
{
    public void Replay() => World.Scenes.Load(World.Scenes.ActiveScene);
}
