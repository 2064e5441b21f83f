using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Huddle.Bench;

/// <summary>A raw phone against a board process on the loopback's fixed port: reads frames on a thread of its own.</summary>
internal sealed class BenchPhone : IDisposable
{
    public const int Port = 17708;

    public readonly Socket Socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<(int Type, byte[] Payload)> frames = new();

    /// <summary>Connects at once; throws the connect's SocketException.</summary>
    public BenchPhone()
    {
        Socket.NoDelay = true;
        Socket.Connect(IPAddress.Loopback, Port);
        new Thread(Read) { IsBackground = true }.Start();
    }

    /// <summary>A phone, or null when the board takes no link.</summary>
    public static BenchPhone? TryConnect()
    {
        try { return new BenchPhone(); }
        catch (SocketException) { return null; }
    }

    /// <summary>A phone that was greeted and sent its Join, waiting up to 10 s for each.</summary>
    public static BenchPhone Joined(string name)
    {
        var p = new BenchPhone();
        p.Wait(0, TimeSpan.FromSeconds(10));
        p.Send(1, $$"""{"name":"{{name}}"}""");
        p.Wait(3, TimeSpan.FromSeconds(10));
        return p;
    }

    public static byte[] Frame(int type, string json)
    {
        var payload = Encoding.UTF8.GetBytes(json);
        var frame = new byte[8 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, type);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), payload.Length);
        payload.CopyTo(frame, 8);
        return frame;
    }

    public void Send(int type, string json)
    {
        try { Socket.Send(Frame(type, json)); }
        catch (SocketException) { }
    }

    public bool Has(int type) { lock (frames) return frames.Exists(f => f.Type == type); }

    public bool Wait(int type, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (Has(type)) return true;
            Thread.Sleep(1);
        }
        return false;
    }

    /// <summary>Payload bytes of the first frame of that type.</summary>
    public int PayloadLength(int type) { lock (frames) return frames.First(f => f.Type == type).Payload.Length; }

    /// <summary>The length of the name in the first frame of that type.</summary>
    public int NameIn(int type)
    {
        lock (frames)
            return System.Text.Json.JsonDocument.Parse(frames.First(f => f.Type == type).Payload).RootElement.GetProperty("name").GetString()!.Length;
    }

    private void Read()
    {
        var header = new byte[8];
        try
        {
            while (Fill(header))
            {
                var payload = new byte[BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4))];
                if (!Fill(payload)) return;
                lock (frames) frames.Add((BinaryPrimitives.ReadInt32LittleEndian(header), payload));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OverflowException) { }
    }

    private bool Fill(byte[] buffer)
    {
        for (int got = 0; got < buffer.Length;)
        {
            int n = Socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    public void Dispose() => Socket.Dispose();
}
