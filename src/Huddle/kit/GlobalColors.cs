using Huddle.Engine;

namespace Huddle.Kit;

/// <summary>
/// The process-wide colour table: the eight player colours in hand-out order, the interface colours
/// and the English name of each player colour.
/// </summary>
public static class GlobalColors
{
    // Each channel is n/255 computed in single precision.
    public static readonly Color redColor = Color.FromBytes(240, 101, 67);
    public static readonly Color pinkColor = Color.FromBytes(249, 124, 158);
    public static readonly Color yellowColor = Color.FromBytes(242, 223, 147);
    public static readonly Color orangeColor = Color.FromBytes(254, 153, 32);
    public static readonly Color greenColor = Color.FromBytes(135, 242, 172);
    public static readonly Color turquoiseColor = Color.FromBytes(95, 216, 206);
    public static readonly Color blueColor = Color.FromBytes(102, 178, 255);
    public static readonly Color purpleColor = Color.FromBytes(178, 163, 255);
    public static readonly Color backgroundColor = Color.FromBytes(0, 35, 54);
    public static readonly Color whiteColor = Color.FromBytes(237, 237, 237);
    public static readonly Color greyColor = new(0.5f, 0.5f, 0.5f, 1f);

    private static readonly Dictionary<Color, string> colorNameDict = new()
    {
        [redColor] = "red",
        [pinkColor] = "pink",
        [yellowColor] = "yellow",
        [orangeColor] = "orange",
        [greenColor] = "green",
        [turquoiseColor] = "torquoise",
        [blueColor] = "blue",
        [purpleColor] = "purple",
        [whiteColor] = "white",
    };

    /// <summary>Player colours: position i of the board's controller list gets entry i.</summary>
    public static readonly Color[] Colors =
    {
        redColor, pinkColor, yellowColor, blueColor, orangeColor, greenColor, purpleColor, turquoiseColor,
    };

    /// <summary>The name of a palette colour by exact equality of all four channels, else "UNDEFINED".</summary>
    public static string GetColorName(Color color) => colorNameDict.TryGetValue(color, out var name) ? name : "UNDEFINED";
}
