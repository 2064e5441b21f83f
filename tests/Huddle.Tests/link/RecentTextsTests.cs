/*
 * Sends names through KtpCodec and back to check its string reuse from both sides: a repeat yields
 * the same instance, and names competing for a slot keep their own text.
 */
using System.Text;
using Ktp;
using Ktp.Objects;

namespace Huddle.Tests.Link;

/// <summary>Repeated names reuse their string; different names never get each other's.</summary>
public sealed class RecentTextsTests
{
    private static string[] RoundTrip(params string[] names) =>
        ((ControllerList)KtpCodec.Decode(KtpObjectType.ControllerList, KtpCodec.Encode(new ControllerList(names)))).names;

    [Fact]
    public void Many_different_names_through_a_small_table_all_come_back_as_sent()
    {
        // Far more names than the table has slots, so slots are shared and overwritten.
        var names = Enumerable.Range(0, 500).Select(i => i % 3 == 0 ? $"Zoë {i}" : $"Player {i}").ToArray();
        // Rounds two and three decode against whatever the previous round left behind, so a stale
        // entry handed out for another name would break the comparison.
        for (int round = 0; round < 3; round++)
            Assert.Equal(names, RoundTrip(names));
    }

    [Fact]
    public void A_repeated_name_is_the_same_string_and_escaped_or_long_names_still_decode()
    {
        var first = RoundTrip("Ada", "Grace");
        var second = RoundTrip("Grace", "Ada");
        // Compares references, not text; the swapped order ties the match to the name rather than
        // its position.
        Assert.Same(first[0], second[1]);
        Assert.Same(first[1], second[0]);

        var awkward = new[] { "say \"hi\"", "tab\there", new string('x', 200), "🎮 gamer" };
        Assert.Equal(awkward, RoundTrip(awkward));
        var join = (Join)KtpCodec.Decode(KtpObjectType.Join, Encoding.UTF8.GetBytes("{\"name\":\"\\u00EBl\"}"));
        Assert.Equal("ël", join.name);
    }
}
