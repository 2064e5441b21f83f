using System.Diagnostics;
using System.Numerics;
using System.Text;
using static Raylib_cs.Raylib;
using RL = Raylib_cs;

namespace Huddle.Engine.Raylib;

/// <summary>
/// The one font everything is drawn and measured with, so layouts line up with what is painted. Only
/// the characters given to raylib exist in the font: texts that bring new ones get them at the next
/// reload, at most once per frame.
/// </summary>
internal sealed unsafe class FontAtlas : ITextMeasurer, IDisposable
{
    /// <summary>Glyph size in the atlas; larger text is scaled up from it, smaller is mipmapped down.</summary>
    public const int BaseSize = 64;

    /// <summary>Distance from one line's top to the next's, in font sizes.</summary>
    public const float LineSpacing = 1.15f;

    private const string ExtraCharacters = "…•✓✔✗✘×÷–—‘’‚“”„†‹›€™←↑→↓↔★☆♥♦♣♠●○■□▲▶▼◀⏎⌫";

    private readonly string? path;
    private readonly HashSet<int> loaded = new();
    private readonly HashSet<int> wanted = new();
    private readonly Utf8Text utf8 = new();
    private RL.Font font;
    private bool ownsFont;
    private bool reloadedThisFrame;

    /// <summary>The font's first characters, rasterized on a worker thread; only the texture is left to make.</summary>
    public sealed class Rasterized
    {
        public required string Path;
        public required int[] Codepoints;
        public required RL.GlyphInfo* Glyphs;
        public required RL.Rectangle* Recs;
        public required RL.Image Atlas;

        /// <summary>Gives the memory back when no window came to take it.</summary>
        public void Free()
        {
            UnloadFontData(Glyphs, Codepoints.Length);
            MemFree(Recs);
            UnloadImage(Atlas);
        }
    }

    /// <summary>
    /// Finds the system font and rasterizes its first characters off the main thread, so that the
    /// work overlaps the opening of the window; null when there is no usable font.
    /// </summary>
    public static Task<Rasterized?> RasterizeAsync() => Task.Run(() =>
    {
        var found = FindSystemSans();
        if (found == null) return null;
        byte[] data;
        try { data = File.ReadAllBytes(found); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        var codepoints = InitialCodepoints().Order().ToArray();
        RL.GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
            glyphs = LoadFontData(bytes, data.Length, BaseSize, cps, codepoints.Length, RL.FontType.Default);
        if (glyphs == null) return null;
        RL.Rectangle* recs;
        var atlas = GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        // Mipmaps made here rather than by the GL, which in software takes the main thread a while.
        ImageMipmaps(&atlas);
        return new Rasterized { Path = found, Codepoints = codepoints, Glyphs = glyphs, Recs = recs, Atlas = atlas };
    });

    // raylib's own padding between glyphs in the atlas.
    private const int GlyphPadding = 4;

    private static IEnumerable<int> InitialCodepoints()
    {
        for (int c = 0x20; c < 0x7F; c++) yield return c;
        for (int c = 0xA0; c <= 0xFF; c++) yield return c;
        foreach (var rune in ExtraCharacters.EnumerateRunes()) yield return rune.Value;
    }

    /// <summary>Takes the rasterized font (null: raylib's built-in one), making its texture here.</summary>
    public FontAtlas(Rasterized? rasterized)
    {
        path = rasterized?.Path;
        foreach (var c in InitialCodepoints()) wanted.Add(c);
        if (rasterized == null || rasterized.Atlas.Width == 0) { Reload(); return; }
        foreach (var c in rasterized.Codepoints) loaded.Add(c);
        var next = new RL.Font
        {
            BaseSize = BaseSize, GlyphCount = rasterized.Codepoints.Length, GlyphPadding = GlyphPadding,
            Texture = LoadTextureFromImage(rasterized.Atlas), Recs = rasterized.Recs, Glyphs = rasterized.Glyphs,
        };
        UnloadImage(rasterized.Atlas);
        Use(next, mipmapped: true);
    }

    public RL.Font Font => font;

    /// <summary>Pixels between letters: the default bitmap font needs them, a real font brings its own.</summary>
    public float Spacing(float fontSize) => ownsFont ? 0 : fontSize / 10;

    /// <summary>Finds the system's sans-serif font through fontconfig.</summary>
    public static string? FindSystemSans()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match", ["-f", "%{file}", "sans"])
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            using var process = Process.Start(start);
            if (process == null) return null;
            string file = process.StandardOutput.ReadToEnd().Trim();
            if (!process.WaitForExit(5000)) { process.Kill(); return null; }
            return process.ExitCode == 0 && File.Exists(file) ? file : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // no fontconfig
        }
    }

    /// <summary>A new frame: one more reload is allowed, and one is done if texts brought new characters.</summary>
    public void BeginFrame()
    {
        reloadedThisFrame = false;
        if (wanted.Count > loaded.Count) Reload();
    }

    /// <summary>Notes the characters of a text that the font lacks. True if there are any.</summary>
    public bool Require(string text)
    {
        bool missing = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 0x20 || loaded.Contains(rune.Value)) continue;
            missing |= wanted.Add(rune.Value);
        }
        return missing;
    }

    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        // Measuring happens outside drawing, where swapping the atlas is safe.
        if (Require(text) && !reloadedThisFrame) Reload();
        float width = 0;
        int lines = 0;
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            width = MathF.Max(width, MeasureLine(line, fontSize));
            lines++;
        }
        return new Vector2(width, fontSize + (lines - 1) * fontSize * LineSpacing);
    }

    public float MeasureLine(ReadOnlySpan<char> line, float fontSize)
    {
        if (line.IsEmpty) return 0;
        fixed (byte* p = utf8.Encode(line))
            return MeasureTextEx(font, (sbyte*)p, fontSize, Spacing(fontSize)).X;
    }

    public void DrawLine(ReadOnlySpan<char> line, Vector2 topLeft, float fontSize, RL.Color color)
    {
        if (line.IsEmpty) return;
        fixed (byte* p = utf8.Encode(line))
            DrawTextEx(font, (sbyte*)p, topLeft, fontSize, Spacing(fontSize), color);
    }

    /// <summary>Counts the reloads: text drawn before one may look different after it.</summary>
    public int Generation { get; private set; }

    private void Reload()
    {
        reloadedThisFrame = true;
        Generation++;
        foreach (var c in wanted) loaded.Add(c);
        if (path == null) { UseDefault(); return; }

        var codepoints = new int[loaded.Count];
        loaded.CopyTo(codepoints);
        Array.Sort(codepoints);
        RL.Font next;
        fixed (byte* file = utf8.Encode(path))
        fixed (int* cps = codepoints)
            next = LoadFontEx((sbyte*)file, BaseSize, cps, codepoints.Length);
        Use(next);
    }

    private void Use(RL.Font next, bool mipmapped = false)
    {
        if (!IsFontValid(next) || next.Texture.Id == 0)
        {
            Log.Warning($"Cannot load the font {path}; using raylib's built-in font");
            UseDefault();
            return;
        }
        if (!mipmapped) GenTextureMipmaps(&next.Texture);
        SetTextureFilter(next.Texture, RL.TextureFilter.Trilinear);
        Release();
        font = next;
        ownsFont = true;
    }

    private void UseDefault()
    {
        Release();
        font = GetFontDefault();
        ownsFont = false;
    }

    private void Release()
    {
        if (ownsFont) UnloadFont(font);
        ownsFont = false;
    }

    public void Dispose() => Release();
}
