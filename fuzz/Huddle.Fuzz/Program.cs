using System.Text.Json;
using Ktp;
using SharpFuzz;

namespace Huddle.Fuzz;

/// <summary>
/// One input is a TCP byte stream. Its first byte picks the size of the slices the stream arrives in,
/// so one input also tries the reader's joins across reads. Every complete frame is decoded. The link's
/// own failures (a bad length, an unknown type, a payload that does not decode) are expected; any other
/// exception is a finding.
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        // The games' kinds are decoded too, as the app knows them once its catalog is made.
        Huddle.Games.Lineup.Create();
        if (args.Length == 2 && args[0] == "--replay")
        {
            // Runs one input outside AFL, to see a finding's exception.
            Run(File.ReadAllBytes(args[1]));
            return;
        }
        Fuzzer.OutOfProcess.Run(stream =>
        {
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            Run(copy.ToArray());
        });
    }

    private static void Run(byte[] input)
    {
        if (input.Length == 0) return;
        int step = 1 + input[0] % 64;
        var reader = new KtpFrameReader();
        try
        {
            for (int at = 1; at < input.Length;)
            {
                var slice = input.AsSpan(at, Math.Min(step, input.Length - at));
                while (!slice.IsEmpty)
                {
                    int used = reader.Take(slice, out int type, out var payload);
                    slice = slice[used..];
                    at += used;
                    if (payload.IsEmpty) continue;
                    try { KtpCodec.Decode((KtpObjectType)type, payload); }
                    catch (Exception e) when (e is JsonException or KtpException) { }
                }
            }
        }
        catch (KtpException) { }
    }
}
