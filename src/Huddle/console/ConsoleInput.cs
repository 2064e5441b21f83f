using System.Collections.Concurrent;
using System.Text;

namespace Huddle.Console;

/// <summary>
/// Command lines from a stream, with bounds on what a runaway script costs: a line is at most
/// <see cref="MaxLineBytes"/> (a longer one is reported once and the rest of it skipped unread into
/// memory), and at most <see cref="Capacity"/> lines wait for the loop; past that the reading
/// thread waits, so a flood is held in the pipe, not in the board.
/// </summary>
internal sealed class ConsoleInput
{
    public const int MaxLineBytes = 4096;
    public const int Capacity = 64;

    /// <summary>A line that was too long: only its start is kept, to be named in the error.</summary>
    public readonly record struct Line(string Text, bool TooLong);

    private readonly ConcurrentQueue<Line> lines = new();
    private readonly SemaphoreSlim room = new(Capacity, Capacity);

    public bool TryTake(out Line line)
    {
        if (!lines.TryDequeue(out line)) return false;
        room.Release();
        return true;
    }

    /// <summary>Reads <paramref name="input"/> to its end on the calling thread; <paramref name="arrived"/> follows each queued line.</summary>
    public void ReadAll(Stream input, Action arrived)
    {
        var chunk = new byte[8192];
        var line = new byte[MaxLineBytes];
        int length = 0;
        bool tooLong = false;
        int n;
        while ((n = Read(input, chunk)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                byte b = chunk[i];
                if (b == (byte)'\n')
                {
                    Put(line, length, tooLong, arrived);
                    length = 0;
                    tooLong = false;
                }
                else if (length < MaxLineBytes) line[length++] = b;
                else tooLong = true;
            }
        }
        if (length > 0 || tooLong) Put(line, length, tooLong, arrived);
    }

    private static int Read(Stream input, byte[] chunk)
    {
        try { return input.Read(chunk, 0, chunk.Length); }
        catch (IOException) { return 0; }
    }

    private void Put(byte[] line, int length, bool tooLong, Action arrived)
    {
        if (!tooLong && length > 0 && line[length - 1] == (byte)'\r') length--;
        string text = Encoding.UTF8.GetString(line, 0, tooLong ? Math.Min(length, GameConsole.EchoLength) : length);
        room.Wait();
        lines.Enqueue(new Line(text, tooLong));
        arrived();
    }
}
