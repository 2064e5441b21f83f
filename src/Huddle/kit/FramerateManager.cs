using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>Fixes the target frame rate at 60 frames per second.</summary>
public sealed class FramerateManager : Behaviour
{
    protected override void Awake() => World.TargetFrameRate = 60;
}
