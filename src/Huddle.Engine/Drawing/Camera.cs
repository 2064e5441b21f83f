using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// The main view: an orthographic camera centred on the origin that shows <see cref="HalfHeight"/>
/// world units above and below the centre, whatever the window's aspect, rolled by
/// <see cref="Rotation"/> about its view axis.
/// </summary>
public sealed class Camera
{
    private readonly World world;

    internal Camera(World world) { this.world = world; }

    public Vector2 Center { get; set; } = Vector2.Zero;
    public float HalfHeight { get; set; } = 5f;
    public Color Background { get; set; } = new(0, 0.137254909f, 0.211764708f, 1);

    /// <summary>
    /// Roll about the view axis in degrees, counter-clockwise: the world then appears turned the
    /// other way on screen.
    /// </summary>
    public float Rotation
    {
        get => rotation;
        set
        {
            rotation = value;
            float rad = value * MathF.PI / 180f;
            cos = MathF.Cos(rad);
            sin = MathF.Sin(rad);
        }
    }

    private float rotation;
    private float cos = 1, sin;

    public Vector2 ScreenSize => world.ScreenSize;
    public float PixelsPerUnit => ScreenSize.Y / (2 * HalfHeight);
    public float HalfWidth => HalfHeight * ScreenSize.X / Math.Max(1f, ScreenSize.Y);

    /// <summary>Viewport (0,0 lower left; 1,1 upper right) to world.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var w = FromView(new Vector2((viewport.X * 2 - 1) * HalfWidth, (viewport.Y * 2 - 1) * HalfHeight));
        return new(w.X, w.Y, viewport.Z);
    }

    /// <summary>Everything that maps world to screen: when it changes, so does every shape on screen.</summary>
    public ViewState View => new(Center, HalfHeight, ScreenSize, rotation);

    public Vector2 WorldToScreen(Vector2 world)
    {
        float ppu = PixelsPerUnit;
        float dx = world.X - Center.X, dy = world.Y - Center.Y;
        // Into the camera's frame: turned back by its roll.
        float x = dx * cos + dy * sin, y = dy * cos - dx * sin;
        return new(x * ppu + ScreenSize.X / 2, ScreenSize.Y / 2 - y * ppu);
    }

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float ppu = PixelsPerUnit;
        return FromView(new((screen.X - ScreenSize.X / 2) / ppu, (ScreenSize.Y / 2 - screen.Y) / ppu));
    }

    /// <summary>A point in the camera's own frame (units from its centre along its axes) in world space.</summary>
    private Vector2 FromView(Vector2 v) => new(Center.X + v.X * cos - v.Y * sin, Center.Y + v.X * sin + v.Y * cos);

    /// <summary>How an object turned by <paramref name="degrees"/> (counter-clockwise) appears on screen, in degrees clockwise.</summary>
    public float ScreenRotation(float degrees) => rotation - degrees;

    internal void Reset()
    {
        Center = Vector2.Zero;
        HalfHeight = 5f;
        Rotation = 0;
        Background = new(0, 0.137254909f, 0.211764708f, 1);
    }
}

/// <summary>The camera's mapping from world to screen, compared to see whether it moved.</summary>
public readonly record struct ViewState(Vector2 Center, float HalfHeight, Vector2 ScreenSize, float Rotation);
