using System.Numerics;

namespace Huddle.Engine.Raylib;

/// <summary>The size a window asks for, shrunk to fit the screen it opens on.</summary>
internal static class WindowFit
{
    // Room left for a title bar and the desktop's panels, once the window must shrink anyway.
    public const float ScreenShare = 0.9f;

    /// <summary>
    /// <paramref name="wanted"/> as it stands when it fits on <paramref name="screen"/>, else scaled
    /// down, keeping its shape, to <see cref="ScreenShare"/> of it; whole pixels.
    /// </summary>
    public static Vector2 Within(Vector2 wanted, Vector2 screen)
    {
        if (!(screen.X > 0 && screen.Y > 0) || wanted.X <= screen.X && wanted.Y <= screen.Y) return wanted;
        float scale = MathF.Min(1, MathF.Min(screen.X * ScreenShare / wanted.X, screen.Y * ScreenShare / wanted.Y));
        return scale >= 1 ? wanted : new Vector2(MathF.Floor(wanted.X * scale), MathF.Floor(wanted.Y * scale));
    }
}
