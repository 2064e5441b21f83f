/*
 * Pins down which typed texts BoardAddress.TryParse takes for an address: four dotted decimal
 * numbers from 0 to 255, with spaces around them allowed.
 */
using Huddle.Controllers;

namespace Huddle.Tests.Controller;

public sealed class BoardAddressTests
{
    [Theory]
    [InlineData("192.168.001.020", "192.168.1.20")] // leading zeros are decimal, not octal
    [InlineData("010.0.0.1", "10.0.0.1")]
    [InlineData("192.168.1.08", "192.168.1.8")]
    [InlineData("0000255.0.0.0", "255.0.0.0")]
    [InlineData(" 127.0.0.1 ", "127.0.0.1")]
    [InlineData("0.0.0.0", "0.0.0.0")]
    public void Four_decimal_numbers_are_an_address(string typed, string address)
    {
        Assert.True(BoardAddress.TryParse(typed, out var parsed));
        Assert.Equal(address, parsed.ToString());
    }

    /// <summary>
    /// IPAddress.Parse accepts several of these, such as 7, 1.2.3 and 0x7f.0.0.1, so handing the
    /// text straight to it would break the cases.
    /// </summary>
    [Theory]
    [InlineData("0x7f.0.0.1")]
    [InlineData("127.0.0.0x1")]
    [InlineData("192.168.1.256")]
    [InlineData("1.2.3")]
    [InlineData("7")]
    [InlineData("1.2.3.4.5")]
    [InlineData("1..2.3")]
    [InlineData("1.2.3.")]
    [InlineData("+1.2.3.4")]
    [InlineData("1.2.3.-4")]
    [InlineData("١.٢.٣.٤")] // digits, but not the ones on the keyboard
    [InlineData("::1")]
    [InlineData("kitchen")]
    [InlineData("")]
    public void Anything_else_is_refused(string typed)
    {
        Assert.False(BoardAddress.TryParse(typed, out _));
    }
}
