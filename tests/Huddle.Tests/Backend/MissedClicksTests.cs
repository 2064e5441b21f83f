using Huddle.Engine.Raylib;

namespace Huddle.Tests.Backend;

/// <summary>Which raw X presses raylib never reported, poll by poll.</summary>
public sealed class MissedClicksTests
{
    // Per poll: raw presses arrived, whether raylib reported a press ('p' or '.'), and the polls that click.
    [Theory]
    [InlineData("10", "..", ".x")]     // pressed and released between two polls: clicked a poll later
    [InlineData("01", "p.", "..")]     // a held press that raylib saw first
    [InlineData("10", ".p", "..")]     // ... or that arrived raw first
    [InlineData("1", "p", ".")]        // ... or both in one poll
    [InlineData("000", "p..", "...")]  // no raw events at all (no XInput 2): raylib's presses stand
    [InlineData("110", "...", ".xx")]  // two taps in a row
    [InlineData("110", "p..", "..x")]  // a held press, then a tap
    [InlineData("20", "..", ".x")]     // two taps within one poll click once
    public void A_raw_press_that_raylib_does_not_report_within_a_poll_clicks(string raw, string reported, string clicks)
    {
        var missed = new MissedClicks();
        var got = string.Concat(raw.Select((r, i) => missed.Poll(r - '0', reported[i] == 'p') ? 'x' : '.'));
        Assert.Equal(clicks, got);
    }
}
