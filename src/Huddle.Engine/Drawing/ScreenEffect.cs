using System.Numerics;

namespace Huddle.Engine;

/// <summary>
/// A full-screen effect over the world: a vignette that darkens the edges, plus an optional colour
/// wash. Switch it on and off with <see cref="Component.enabled"/>.
/// </summary>
public sealed class ScreenEffect : Renderer
{
    public Color tint { get; set; } = new(0, 0, 0, 0);
    /// <summary>0 for none, 1 for strong darkening at the edges.</summary>
    public float vignette { get; set; } = 0.6f;

    public ScreenEffect() { SortingOrder = 10000; }

    public override void Draw(DrawList list, Camera camera)
    {
        var s = camera.ScreenSize;
        if (tint.a > 0) list.Rect(s / 2, s, tint);
        if (vignette <= 0) return;
        // Concentric frames, each a little darker, approximate a radial falloff without a shader.
        const int rings = 10;
        float band = MathF.Min(s.X, s.Y) * 0.035f;
        for (int i = 0; i < rings; i++)
        {
            float a = vignette * 0.09f * (1 - i / (float)rings);
            var inset = new Vector2(i * band);
            list.Rect(s / 2, s - inset * 2 + new Vector2(band), new Color(0, 0, 0, a), 0, 0, band);
        }
    }
}
