using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>Keeps the screen from dimming while the game runs, where the platform allows it.</summary>
public sealed class DisableSleep : Behaviour
{
    private static bool reported;

    protected override void Awake()
    {
        if (World.Backend.KeepScreenAwake() || reported) return;
        reported = true;
        Log.Info("This platform offers no way to keep the screen awake; leaving its sleep settings alone");
    }
}
