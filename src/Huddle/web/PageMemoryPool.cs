using System.Buffers;
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Connections;

namespace Huddle.Web;

/// <summary>
/// The page server's buffers: blocks kept for reuse up to a bound, never swept by a timer. The
/// server's own pool sweeps itself on the thread pool every few seconds, which wakes a board at rest
/// for a page a handful of phones use; here a block past the bound is simply left to the collector.
/// </summary>
internal sealed class PageMemoryPool : MemoryPool<byte>
{
    /// <summary>A block's size: what the server reads and writes a socket with.</summary>
    public const int BlockSize = 4096;

    /// <summary>Blocks kept at most: a full lobby's sockets at rest, not an attack's peak.</summary>
    public const int MaxKept = 64;

    private readonly ConcurrentQueue<Block> free = new();
    private int kept;

    public override int MaxBufferSize => BlockSize;

    /// <summary>Blocks waiting for reuse (tests).</summary>
    internal int Kept => Volatile.Read(ref kept);

    public override IMemoryOwner<byte> Rent(int minBufferSize = -1)
    {
        // Larger than a block is not asked of the server's pool; answered anyway, unpooled.
        if (minBufferSize > BlockSize) return new Block(null, minBufferSize);
        if (free.TryDequeue(out var block))
        {
            Interlocked.Decrement(ref kept);
            block.Rented();
            return block;
        }
        return new Block(this, BlockSize);
    }

    private void Return(Block block)
    {
        if (Interlocked.Increment(ref kept) <= MaxKept) free.Enqueue(block);
        else Interlocked.Decrement(ref kept);
    }

    protected override void Dispose(bool disposing) => free.Clear();

    private sealed class Block(PageMemoryPool? pool, int size) : IMemoryOwner<byte>
    {
        // Pinned, as the sockets' reads and writes pin it anyway.
        private readonly byte[] array = GC.AllocateUninitializedArray<byte>(size, pinned: true);
        private int returned;

        public Memory<byte> Memory => Volatile.Read(ref returned) == 0 ? array : throw new ObjectDisposedException(nameof(Block));

        public void Rented() => Volatile.Write(ref returned, 0);

        public void Dispose()
        {
            // Returned once, however often it is disposed.
            if (Interlocked.Exchange(ref returned, 1) == 0) pool?.Return(this);
        }
    }

    /// <summary>Hands the server this pool wherever it asks for one.</summary>
    internal sealed class Factory : IMemoryPoolFactory<byte>
    {
        public MemoryPool<byte> Create(MemoryPoolOptions? options = null) => new PageMemoryPool();
    }
}
