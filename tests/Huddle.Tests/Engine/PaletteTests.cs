/*
 * Pins the palette in GlobalColors: the exact channel values, the name found for a colour and the
 * order of the Colors list. Names are looked up by exact equality, so a change of a single float
 * step in any channel tested here, alpha included, turns a name into "UNDEFINED".
 */
using Huddle.Kit;

namespace Huddle.Tests.Engine;

public class PaletteTests
{
    /// <summary>
    /// The first column only labels the case. Names are spelled exactly as the lookup returns them,
    /// "torquoise" included, and background and grey are palette colours without a name.
    /// </summary>
    public static TheoryData<string, Color, string> Lookups()
    {
        // Red's first channel is 240/255, about 0.941176474. Neighbouring floats there lie about
        // 0.00000006 apart, so the one-ulp rows would catch any tolerance in the comparison.
        var red = GlobalColors.redColor;
        return new()
        {
            { "red", red, "red" },
            { "pink", GlobalColors.pinkColor, "pink" },
            { "yellow", GlobalColors.yellowColor, "yellow" },
            { "orange", GlobalColors.orangeColor, "orange" },
            { "green", GlobalColors.greenColor, "green" },
            { "turquoise", GlobalColors.turquoiseColor, "torquoise" },
            { "blue", GlobalColors.blueColor, "blue" },
            { "purple", GlobalColors.purpleColor, "purple" },
            { "white", GlobalColors.whiteColor, "white" },
            { "background", GlobalColors.backgroundColor, "UNDEFINED" },
            { "grey", GlobalColors.greyColor, "UNDEFINED" },
            { "red from bytes", Color.FromBytes(240, 101, 67), "red" },
            { "red, alpha 0.5", red.WithAlpha(0.5f), "UNDEFINED" },
            { "red, red one ulp up", new Color(MathF.BitIncrement(red.r), red.g, red.b), "UNDEFINED" },
            { "red, red one ulp down", new Color(MathF.BitDecrement(red.r), red.g, red.b), "UNDEFINED" },
            { "blue, alpha one ulp down", new Color(GlobalColors.blueColor.r, GlobalColors.blueColor.g, 1, MathF.BitDecrement(1f)), "UNDEFINED" },
            { "white, one channel pure", new Color(1, 1, 1), "UNDEFINED" },
            { "negative zero black", new Color(-0f, -0f, -0f, 1), "UNDEFINED" },
        };
    }

    [Theory]
    [MemberData(nameof(Lookups))]
    public void NamesAreFoundByExactEquality(string _, Color color, string name) =>
        Assert.Equal(name, GlobalColors.GetColorName(color));

    [Fact]
    public void ColoursAreExactFloatsOfNOver255()
    {
        // Nine significant digits pin the single-precision value.
        Assert.Equal(0.941176474f, GlobalColors.redColor.r);
        Assert.Equal(0.396078438f, GlobalColors.redColor.g);
        Assert.Equal(0.262745112f, GlobalColors.redColor.b);
        Assert.Equal(0.600000024f, GlobalColors.orangeColor.g);
        Assert.Equal(0.137254909f, GlobalColors.backgroundColor.g);
        Assert.Equal(new Color(0.929411769f, 0.929411769f, 0.929411769f), GlobalColors.whiteColor);
        // Grey is exactly one half, which no byte gives: 127/255 is about 0.498 and 128/255 about
        // 0.502.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), GlobalColors.greyColor);
        // The lookup compares alpha too, so an entry that was not opaque would lose its name.
        Assert.All(GlobalColors.Colors, c => Assert.Equal(1f, c.a));
    }

    [Fact]
    public void PlayerColoursAreHandedOutInTheirOwnOrder()
    {
        // The comparison is by position, so swapping two entries fails even though the set of
        // colours stays the same.
        Assert.Equal(new[]
        {
            GlobalColors.redColor, GlobalColors.pinkColor, GlobalColors.yellowColor, GlobalColors.blueColor,
            GlobalColors.orangeColor, GlobalColors.greenColor, GlobalColors.purpleColor, GlobalColors.turquoiseColor,
        }, GlobalColors.Colors);
        // Also shows that each colour in the list has a name, so none comes back as "UNDEFINED".
        Assert.Equal(new[] { "red", "pink", "yellow", "blue", "orange", "green", "purple", "torquoise" },
            GlobalColors.Colors.Select(GlobalColors.GetColorName));
    }
}
