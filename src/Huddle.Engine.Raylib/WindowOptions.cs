namespace Huddle.Engine.Raylib;

/// <summary>How finely the window paints: the stored setting "quality".</summary>
public enum DrawQuality
{
    /// <summary>At the window's own resolution: edges stay jagged, the cheapest on a slow machine.</summary>
    Low,
    /// <summary>At twice the window's resolution, filtered down: smooth edges everywhere.</summary>
    High,
}

/// <summary>What the window is opened with.</summary>
public sealed record WindowOptions(DrawQuality Quality = WindowOptions.DefaultQuality)
{
    public const DrawQuality DefaultQuality = DrawQuality.High;

    /// <summary>The settings key that chooses <see cref="Quality"/>: "low" or "high".</summary>
    public const string QualitySetting = "quality";

    /// <summary>
    /// Asks for multisampling of the window itself. Everything is painted into a texture that does not
    /// multisample, so this only costs: it is here to measure that, never set by the game.
    /// </summary>
    internal bool MultisampleHint { get; init; }

    /// <summary>The quality a stored value names; the default (with a warning) for anything else.</summary>
    public static DrawQuality ParseQuality(string? stored)
    {
        switch (stored?.Trim().ToLowerInvariant())
        {
            case null or "": return DefaultQuality;
            case "low": return DrawQuality.Low;
            case "high": return DrawQuality.High;
            default:
                Log.Warning($"Setting \"{QualitySetting}\" is \"{stored}\", which is neither \"low\" nor \"high\"; using \"{DefaultQuality.ToString().ToLowerInvariant()}\"");
                return DefaultQuality;
        }
    }
}
