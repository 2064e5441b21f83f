/*
 * Checks how the log copes with outside input: Log.Limited writes a bounded number of lines per
 * kind and window, and Log.Peer masks control characters and shortens long text. The flood test
 * reads what was written through a temporary sink, while the others check the returned string
 * directly.
 */
namespace Huddle.Tests.Engine;

/// <summary>Lines that outside input can repeat at will, and text a peer chose inside lines.</summary>
public sealed class LogLimitTests
{
    [Fact]
    public void A_repeated_line_is_written_a_few_times_per_window_and_the_rest_are_counted()
    {
        var lines = new List<string>();
        // The allowance is kept per kind, so a fresh kind starts with none of it used up.
        string kind = "test kind " + Guid.NewGuid();
        void Sink(LogLevel level, string line) { if (line.StartsWith("flood ")) lock (lines) lines.Add(line); }
        Log.AddSink(Sink);
        try
        {
            for (int i = 0; i < 10_000; i++) Log.Limited(LogLevel.Warning, kind, $"flood {i}");
            Assert.Equal(Log.LimitedLinesPerWindow, lines.Count);
            // Another kind is not held back by this one.
            Log.Limited(LogLevel.Warning, kind + " other", "flood other");
            Assert.Equal(Log.LimitedLinesPerWindow + 1, lines.Count);
        }
        finally { Log.RemoveSink(Sink); }
    }

    [Theory]
    [InlineData("Ann", "Ann")]
    [InlineData("two\nlines\u0007", "two?lines?")]
    [InlineData("", "")]
    public void Short_peer_text_goes_in_whole_with_controls_masked(string text, string shown) =>
        Assert.Equal(shown, Log.Peer(text));

    [Fact]
    public void Long_peer_text_is_cut_and_says_how_long_it_was()
    {
        var huge = new string('x', 1 << 20);
        var shown = Log.Peer(huge);
        Assert.StartsWith(new string('x', Log.PeerTextLength) + "…", shown);
        Assert.Contains("1048576", shown);
        Assert.True(shown.Length < 80);
        // Never half of a pair.
        var emoji = string.Concat(Enumerable.Repeat("🎉", 40));
        // Each emoji is two UTF-16 units, so a cut between them would leave a high surrogate just
        // before the ellipsis.
        Assert.False(char.IsHighSurrogate(Log.Peer(emoji).Split('…')[0][^1]));
    }
}
