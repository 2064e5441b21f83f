namespace Huddle.Games.Pong;

/// <summary>A goal arc: a ball that touches it knocks out the player of <see cref="zonePaddle"/>.</summary>
public sealed class PongZone : ArcDrawer
{
    public const string Tag = "pongZone";

    public PaddleController? zonePaddle;
}
