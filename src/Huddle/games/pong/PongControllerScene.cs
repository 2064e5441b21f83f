using Huddle.Controllers;
using Huddle.Engine;

namespace Huddle.Games.Pong;

/// <summary>"Controller - Pong": two big halves, left and right, in the player's colour.</summary>
public static class PongControllerScene
{
    public static void Build(World world)
    {
        var screen = ControllerGameScreen.Create(world, "Pong controller");
        var (left, right) = SteeringHalves.Build(screen, "Hold to move your paddle  ·  Esc leaves");
        screen.Root.Add(new PongInputTransmission()).Attach(left, right);
    }
}
