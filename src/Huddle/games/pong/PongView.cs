using Huddle.Engine;

namespace Huddle.Games.Pong;

/// <summary>
/// Fits the round arena in the window whatever its shape: the view holds <see cref="Extent"/> world
/// units from the centre both ways, so in a tall window it grows upwards and downwards instead of
/// cutting off the sides.
/// </summary>
public sealed class PongView : Behaviour
{
    /// <summary>Room from the centre out past the goal arcs, enough in a landscape window as it is.</summary>
    public const float Extent = 5;

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    private void Fit()
    {
        var size = World.ScreenSize;
        if (!(size.X >= 1 && size.Y >= 1)) return;
        float half = MathF.Max(Extent, Extent * size.Y / size.X);
        if (World.Camera.HalfHeight != half) World.Camera.HalfHeight = half;
    }
}
