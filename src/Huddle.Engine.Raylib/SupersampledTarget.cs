using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Huddle.Engine.Raylib;

/// <summary>
/// The frame is painted at twice the window's size and filtered down when shown: smooth edges on every
/// machine, including those (and virtual displays) where the window gets no multisampling. It also
/// keeps the last frame for screenshots.
/// </summary>
internal sealed class SupersampledTarget : IDisposable
{
    public const int Factor = 2;
    private const int MaxSide = 8192;

    private RenderTexture2D target;
    private int width, height, scale;

    public bool HasFrame { get; private set; }

    /// <summary>Starts painting; coordinates stay in window pixels.</summary>
    public void Begin(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        if (windowWidth != width || windowHeight != height || target.Id == 0) Resize(windowWidth, windowHeight);
        BeginTextureMode(target);
        Rlgl.PushMatrix();
        Rlgl.Scalef(scale, scale, 1);
    }

    public void End()
    {
        Rlgl.PopMatrix();
        EndTextureMode();
        HasFrame = true;
    }

    /// <summary>Draws the painted frame over the whole window (inside BeginDrawing, or before reading the screen).</summary>
    public void Present()
    {
        var source = new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height); // render textures are upside down
        var destination = new Rectangle(0, 0, width, height);
        DrawTexturePro(target.Texture, source, destination, Vector2.Zero, 0, Raylib_cs.Color.White);
    }

    private void Resize(int windowWidth, int windowHeight)
    {
        if (target.Id != 0) UnloadRenderTexture(target);
        width = windowWidth;
        height = windowHeight;
        scale = Math.Max(windowWidth, windowHeight) * Factor <= MaxSide ? Factor : 1;
        target = LoadRenderTexture(width * scale, height * scale);
        // At exactly half size, bilinear filtering averages each 2x2 block.
        SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        HasFrame = false;
    }

    public void Dispose()
    {
        if (target.Id != 0) UnloadRenderTexture(target);
        target = default;
    }
}
