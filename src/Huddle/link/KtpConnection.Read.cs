namespace Ktp;

// The TCP side: frames dispatched one at a time, each before the next is read.
public sealed partial class KtpConnection
{
    private readonly byte[] inbox = new byte[KtpWire.ReadChunkLength];
    private readonly KtpFrameReader frames = new();
    private KtpRateLimit records = new(KtpWire.RecordsPerSecond, KtpWire.RecordBurst);
    private CancellationTokenSource? frameDeadline;

    internal TimeSpan FrameTimeout { get; set; } = KtpWire.FrameTimeout;

    /// <summary>Sets how many records a second the peer may send over TCP, for tests of a flood.</summary>
    internal void LimitRecords(double perSecond, double burst) => records = new KtpRateLimit(perSecond, burst);

    private async Task ReadLoop()
    {
        // Never dispatch inside the constructor: the creator subscribes right after it.
        await Task.Yield();
        while (IsConnected)
        {
            try
            {
                await Read();
            }
            catch (Exception)
            {
                break;
            }
        }
        // Every end of the link, clean or not, by the peer, a bad frame or a local close (a handler's
        // included), is reported once and only as the close event.
        RaiseClose();
        Close();
        frameDeadline?.Dispose();
        ReleaseUdp();
    }

    /// <summary>
    /// One read of the stream and the frames it completed. Bytes that were already waiting are handled
    /// and then the loop is given back, so a peer that sends without pause cannot hold the main thread.
    /// </summary>
    private async Task Read()
    {
        var pending = stream!.ReadAsync(inbox, frames.InFrame ? FrameDeadline() : default);
        bool bytesWereWaiting = pending.IsCompleted;
        int n;
        try
        {
            n = await pending;
        }
        catch (OperationCanceledException) when (frameDeadline?.IsCancellationRequested == true)
        {
            EndForLimit("link closed", $"a frame was not completed within {FrameTimeout.TotalSeconds:0.#} s");
            throw;
        }
        if (n == 0) throw new KtpException(frames.EndOfStreamFailure());
        var data = inbox.AsSpan(0, n);
        while (!data.IsEmpty && IsConnected)
        {
            data = data[frames.Take(data, out int type, out var payload)..];
            if (payload.IsEmpty) break;
            if (!records.Take())
            {
                EndForLimit("link closed", "it sends far more records a second than any phone");
                throw new KtpException("Too many records a second");
            }
            RaiseEvent(type, payload);
        }
        if (!frames.InFrame && frameDeadline != null)
        {
            frameDeadline.Dispose();
            frameDeadline = null;
        }
        if (bytesWereWaiting) await Task.Yield();
    }

    // Armed when a frame begins, not at each read: a frame sent a byte at a time still ends in time.
    private CancellationToken FrameDeadline()
    {
        frameDeadline ??= new CancellationTokenSource(FrameTimeout);
        return frameDeadline.Token;
    }
}
