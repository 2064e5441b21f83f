using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// The main view: an orthographic camera centred on the origin that shows <see cref="HalfHeight"/>
/// world units above and below the centre, whatever the window's aspect.
/// </summary>
public sealed class Camera
{
    private readonly World world;

    internal Camera(World world) { this.world = world; }

    public Vector2 Center { get; set; } = Vector2.Zero;
    public float HalfHeight { get; set; } = 5f;
    public Color Background { get; set; } = new(0, 0.137254909f, 0.211764708f, 1);

    public Vector2 ScreenSize => world.ScreenSize;
    public float PixelsPerUnit => ScreenSize.Y / (2 * HalfHeight);
    public float HalfWidth => HalfHeight * ScreenSize.X / Math.Max(1f, ScreenSize.Y);

    /// <summary>Viewport (0,0 lower left; 1,1 upper right) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        new(Center.X + (viewport.X * 2 - 1) * HalfWidth, Center.Y + (viewport.Y * 2 - 1) * HalfHeight, viewport.Z);

    /// <summary>Everything that maps world to screen: when it changes, so does every shape on screen.</summary>
    public ViewState View => new(Center, HalfHeight, ScreenSize);

    public Vector2 WorldToScreen(Vector2 world)
    {
        float ppu = PixelsPerUnit;
        return new((world.X - Center.X) * ppu + ScreenSize.X / 2, ScreenSize.Y / 2 - (world.Y - Center.Y) * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float ppu = PixelsPerUnit;
        return new((screen.X - ScreenSize.X / 2) / ppu + Center.X, (ScreenSize.Y / 2 - screen.Y) / ppu + Center.Y);
    }

    internal void Reset()
    {
        Center = Vector2.Zero;
        HalfHeight = 5f;
        Background = new(0, 0.137254909f, 0.211764708f, 1);
    }
}

/// <summary>The camera's mapping from world to screen, compared to see whether it moved.</summary>
public readonly record struct ViewState(Vector2 Center, float HalfHeight, Vector2 ScreenSize);
