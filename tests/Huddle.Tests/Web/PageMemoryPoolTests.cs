/*
 * Checks that PageMemoryPool takes a block back once per rental, keeps at most MaxKept of them and
 * still answers an ask larger than BlockSize; both tests read Kept to see what a dispose did.
 */
using System.Buffers;
using Huddle.Web;

namespace Huddle.Tests.Web;

public sealed class PageMemoryPoolTests
{
    [Fact]
    public void A_returned_block_is_reused_once_however_often_it_is_disposed()
    {
        using var pool = new PageMemoryPool();
        var first = pool.Rent();
        Assert.Equal(PageMemoryPool.BlockSize, first.Memory.Length);
        first.Memory.Span[0] = 42;
        first.Dispose();
        first.Dispose();
        Assert.Equal(1, pool.Kept);
        Assert.Throws<ObjectDisposedException>(() => first.Memory);

        var again = pool.Rent();
        // Had the second dispose put the block back again, this rent would hand the same memory to
        // two owners at once.
        var other = pool.Rent();
        Assert.Same(first, again);
        Assert.NotSame(again, other);
        Assert.Equal(42, again.Memory.Span[0]);
        Assert.Equal(0, pool.Kept);
    }

    [Fact]
    public void Blocks_past_the_bound_are_not_kept_and_a_large_ask_is_answered()
    {
        using var pool = new PageMemoryPool();
        var rented = Enumerable.Range(0, PageMemoryPool.MaxKept + 10).Select(_ => pool.Rent()).ToList();
        // Ten more blocks come back than may be kept, so the last ten must be let go.
        rented.ForEach(b => b.Dispose());
        Assert.Equal(PageMemoryPool.MaxKept, pool.Kept);

        using IMemoryOwner<byte> large = pool.Rent(3 * PageMemoryPool.BlockSize);
        Assert.True(large.Memory.Length >= 3 * PageMemoryPool.BlockSize);
        large.Dispose();
        Assert.Equal(PageMemoryPool.MaxKept, pool.Kept);
    }
}
