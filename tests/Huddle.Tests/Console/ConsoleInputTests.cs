/*
 * Feeds the game console scripted bytes in place of standard input and checks that neither a huge
 * line nor a flood of short ones upsets it. Feed plays the pipe and counts in Taken what has been
 * pulled out of it, while the console's events show which commands ran. StartReading works in the
 * background, but the commands run only as the test loop turns, so a test can hold the loop still
 * and see how far the reader gets.
 */
using System.Text;
using Huddle.Console;
using Huddle.Tests.Games;

namespace Huddle.Tests.Console;

/// <summary>Standard input as a runaway script feeds it: overlong lines, floods, a reader that must wait.</summary>
public sealed class ConsoleInputTests
{
    /// <summary>Hands out a scripted input, counting what the reader has taken.</summary>
    private sealed class Feed : Stream
    {
        private readonly IEnumerator<byte[]> parts;
        private byte[] current = [];
        /// <summary>
        /// Position of the next byte in current; when it equals current.Length the part is used up
        /// and Read fetches the next.
        /// </summary>
        private int at;
        /// <summary>
        /// Added to by whichever thread reads and looked at by the test meanwhile, hence the
        /// Interlocked access on both sides.
        /// </summary>
        public long Taken;

        public Feed(IEnumerable<byte[]> parts) { this.parts = parts.GetEnumerator(); }

        /// <summary>
        /// Hands out at most the rest of one part, so a request for 8192 bytes on a fresh
        /// "status\n" yields 7. The loop steps over empty parts, because a return of 0 tells the
        /// reader that the input has ended.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            while (at == current.Length)
            {
                if (!parts.MoveNext()) return 0;
                (current, at) = (parts.Current, 0);
            }
            int n = Math.Min(count, current.Length - at);
            Array.Copy(current, at, buffer, offset, n);
            at += n;
            Interlocked.Add(ref Taken, n);
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }

    private static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    [Fact]
    public void An_overlong_line_is_one_short_error_and_the_next_line_runs()
    {
        using var loop = new TestLoop();
        var console = new ConsoleRecorder(loop.World);
        // 20 MB without a newline, in pieces, then commands that must still work.
        var feed = new Feed(Enumerable.Repeat(Text(new string('x', 1 << 20)), 20)
            .Append(Text("\n" + new string('y', 5000) + "\nstatus\r\n")).Append(Text(new string('z', 300) + " 1\nstatus")));
        console.Console.StartReading(feed);
        // Two status events are due: one line ends in \r\n, and the other is the last of the input
        // with no newline at all.
        Assert.True(loop.Until(() => console.Events("status").Count == 2, 10), "the commands after the long lines never ran");
        var errors = console.Events("error");
        // One error each for the x line of 20 × 1,048,576 bytes, the y line of 5000 and the z
        // line. The last is only 302 bytes long, so it passes the length limit and fails as an
        // unknown command.
        Assert.Equal(3, errors.Count);
        foreach (var (e, letter) in errors.Zip("xyz"))
        {
            string command = e.GetProperty("command").GetString()!;
            Assert.StartsWith(new string(letter, 10), command);
            Assert.True(command.Length <= GameConsole.EchoLength + 1, $"the error repeats {command.Length} characters");
            Assert.True(e.GetProperty("message").GetString()!.Length < 200);
        }
        Assert.Contains("longer than 4096 bytes", errors[0].GetProperty("message").GetString());
        Assert.Contains("not available", errors[2].GetProperty("message").GetString());
    }

    [Fact]
    public void A_flood_of_lines_waits_in_the_pipe_while_the_loop_is_busy_and_all_of_it_runs_after()
    {
        using var loop = new TestLoop();
        var console = new ConsoleRecorder(loop.World);
        const int lines = 3000;
        var feed = new Feed(Enumerable.Range(0, lines).Select(_ => Text("status\n")));
        console.Console.StartReading(feed);
        // The loop takes nothing meanwhile: the reader may hold only its queue and one read's chunk.
        Thread.Sleep(300);
        // Each line is 7 bytes: a full queue, one more line in the reader's hand, and a chunk of
        // 8192. The whole feed is 21,000 bytes, so the check can only fail a greedy reader while
        // Capacity is at most 1828.
        long bound = (ConsoleInput.Capacity + 1) * 7 + 8192;
        Assert.True(Interlocked.Read(ref feed.Taken) <= bound, $"the reader took {feed.Taken} bytes with the loop standing still");
        Assert.True(loop.Until(() => console.Events("status").Count == lines, 20), $"{console.Events("status").Count} of {lines} ran");
    }
}
