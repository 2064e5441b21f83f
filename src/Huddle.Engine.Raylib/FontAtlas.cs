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

    public FontAtlas(string? fontPath)
    {
        path = fontPath;
        for (int c = 0x20; c < 0x7F; c++) wanted.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) wanted.Add(c);
        foreach (var rune in ExtraCharacters.EnumerateRunes()) wanted.Add(rune.Value);
        Reload();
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

    private void Reload()
    {
        reloadedThisFrame = true;
        foreach (var c in wanted) loaded.Add(c);
        if (path == null) { UseDefault(); return; }

        var codepoints = new int[loaded.Count];
        loaded.CopyTo(codepoints);
        Array.Sort(codepoints);
        RL.Font next;
        fixed (byte* file = utf8.Encode(path))
        fixed (int* cps = codepoints)
            next = LoadFontEx((sbyte*)file, BaseSize, cps, codepoints.Length);
        if (!IsFontValid(next) || next.Texture.Id == 0)
        {
            Log.Warning($"Cannot load the font {path}; using raylib's built-in font");
            UseDefault();
            return;
        }
        GenTextureMipmaps(&next.Texture);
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
