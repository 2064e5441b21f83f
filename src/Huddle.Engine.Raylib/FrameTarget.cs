using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Huddle.Engine.Raylib;

/// <summary>
/// The texture the frame is painted into, which keeps the picture from one frame to the next so that
/// only what changed is painted again, and which screenshots read. At high quality it is twice the
/// window's size and filtered down when shown: smooth edges on every machine, including those (and
/// virtual displays) where the window gets no multisampling.
/// </summary>
internal sealed class FrameTarget : IDisposable
{
    private const int MaxSide = 8192;

    private RenderTexture2D target;
    private int width, height, scale, madeWith;

    public FrameTarget(int factor) { Factor = factor; }

    /// <summary>Texture pixels per window pixel, each way (1 or 2).</summary>
    public int Factor { get; set; }

    public bool HasFrame { get; private set; }

    /// <summary>The kept picture's pixels, read back (texture rows bottom up).</summary>
    public Image Read() => LoadImageFromTexture(target.Texture);

    /// <summary>The window's area in window pixels.</summary>
    public PixelRect Screen => new(0, 0, width, height);

    /// <summary>Fits the texture to the window; true when it was made anew and holds no picture.</summary>
    public bool Fit(int windowWidth, int windowHeight)
    {
        windowWidth = Math.Max(1, windowWidth);
        windowHeight = Math.Max(1, windowHeight);
        int factor = Math.Max(1, Factor);
        if (windowWidth == width && windowHeight == height && factor == madeWith && target.Id != 0) return false;
        if (target.Id != 0) UnloadRenderTexture(target);
        width = windowWidth;
        height = windowHeight;
        madeWith = factor;
        scale = Math.Max(windowWidth, windowHeight) * factor <= MaxSide ? factor : 1;
        target = LoadRenderTexture(width * scale, height * scale);
        // At exactly half size, bilinear filtering averages each 2x2 block.
        SetTextureFilter(target.Texture, scale > 1 ? TextureFilter.Bilinear : TextureFilter.Point);
        HasFrame = false;
        return true;
    }

    /// <summary>
    /// Starts painting straight into the window's back buffer (inside BeginDrawing), at the window's
    /// resolution and kept nowhere: for a frame that cannot wait for the texture.
    /// </summary>
    public void BeginWindow(int windowWidth, int windowHeight)
    {
        if (target.Id != 0) UnloadRenderTexture(target);
        target = default;
        width = windowWidth;
        height = windowHeight;
        scale = 1;
        HasFrame = false;
        Rlgl.PushMatrix();
    }

    /// <summary>
    /// Starts painting straight into the window's back buffer (inside BeginDrawing) at the window's
    /// resolution, leaving the kept texture as it is.
    /// </summary>
    public void BeginStraight()
    {
        straight = true;
        Rlgl.PushMatrix();
    }

    public void EndStraight()
    {
        Rlgl.PopMatrix();
        Rlgl.DrawRenderBatchActive();
        straight = false;
    }

    private bool straight;

    /// <summary>Starts painting; coordinates stay in window pixels.</summary>
    public void Begin()
    {
        BeginTextureMode(target);
        Rlgl.PushMatrix();
        Rlgl.Scalef(scale, scale, 1);
    }

    /// <summary>Limits painting to an area (window pixels), rounded out to whole texture pixels.</summary>
    public void Clip(PixelRect area)
    {
        Rlgl.DrawRenderBatchActive();
        if (straight)
        {
            // The window's rows run bottom up too, at one pixel per window pixel.
            int wx0 = Math.Clamp((int)MathF.Floor(area.MinX), 0, width), wy0 = Math.Clamp((int)MathF.Floor(area.MinY), 0, height);
            int wx1 = Math.Clamp((int)MathF.Ceiling(area.MaxX), 0, width), wy1 = Math.Clamp((int)MathF.Ceiling(area.MaxY), 0, height);
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(wx0, height - wy1, wx1 - wx0, wy1 - wy0);
            return;
        }
        var (x0, y0, x1, y1) = TexturePixels(area);
        Rlgl.EnableScissorTest();
        // The texture's rows run bottom up.
        Rlgl.Scissor(x0, height * scale - y1, x1 - x0, y1 - y0);
    }

    /// <summary>Whether painting goes into the kept texture (where <see cref="AreaMask"/> can be used).</summary>
    public bool IntoTexture => !straight && target.Id != 0;

    /// <summary>Texture pixels per window pixel in the painting now under way.</summary>
    public int Scale => straight ? 1 : scale;

    /// <summary>An area rounded out to whole texture pixels (rows top down, ends exclusive), within the texture.</summary>
    public (int X0, int Y0, int X1, int Y1) TexturePixels(PixelRect area) =>
        (Math.Clamp((int)MathF.Floor(area.MinX * scale), 0, width * scale), Math.Clamp((int)MathF.Floor(area.MinY * scale), 0, height * scale),
         Math.Clamp((int)MathF.Ceiling(area.MaxX * scale), 0, width * scale), Math.Clamp((int)MathF.Ceiling(area.MaxY * scale), 0, height * scale));

    /// <summary>The texture's height in its own pixels.</summary>
    public int TextureHeight => height * scale;

    public void Unclip()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    public void End()
    {
        Rlgl.PopMatrix();
        if (target.Id == 0) { Rlgl.DrawRenderBatchActive(); return; } // painted into the window
        EndTextureMode();
        HasFrame = true;
    }

    /// <summary>
    /// Copies the painted frame over the whole window (inside BeginDrawing, or before reading the
    /// screen), replacing whatever the window's buffer held.
    /// </summary>
    public void Present()
    {
        whole[0] = Screen;
        Present(whole);
    }

    private readonly PixelRect[] whole = new PixelRect[1];

    /// <summary>
    /// Copies areas of the painted frame into the same places in the window's back buffer (inside
    /// BeginDrawing), rounded out to whole window pixels.
    /// </summary>
    public void Present(IReadOnlyList<PixelRect> areas)
    {
        // Translucent shapes leave the texture's alpha below one where they lie. Blended, the window
        // would show there a share of what its buffer held from frames ago (the text of the screen
        // before, the number the timer showed last), until later presents wash it out.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        foreach (var area in areas)
        {
            var (x0, y0, x1, y1) = SubBufferPresent.WholePixels(area, width, height);
            if (x1 <= x0 || y1 <= y0) continue;
            // The texture's rows run bottom up: a negative height flips them.
            var source = new Rectangle(x0 * scale, (height - y1) * scale, (x1 - x0) * scale, -(y1 - y0) * scale);
            DrawTexturePro(target.Texture, source, new Rectangle(x0, y0, x1 - x0, y1 - y0), Vector2.Zero, 0, Raylib_cs.Color.White);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (target.Id != 0) UnloadRenderTexture(target);
        target = default;
    }
}
