using Huddle.Controllers;
using Huddle.Engine;

namespace Huddle.Games.Achtung;

/// <summary>"Controller - Achtung": two big halves, left and right, in the player's colour.</summary>
public static class AchtungControllerScene
{
    public static void Build(World world)
    {
        var screen = ControllerGameScreen.Create(world, "Achtung controller");
        var (left, right) = SteeringHalves.Build(screen, "Hold to steer  ·  Esc leaves");
        screen.Root.Add(new AchtungInputTransmitter()).Attach(left, right);
    }
}
