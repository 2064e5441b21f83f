namespace Huddle.Tests.Engine;

/// <summary>A value kept once per loop: each loop sees its own, a worker thread the one set last.</summary>
public sealed class PerLoopTests
{
    [Fact]
    public void Each_loop_sees_its_own_value_and_a_thread_off_every_loop_the_latest()
    {
        var kept = new PerLoop<string>();
        var first = new MainLoop(new World(), new HeadlessBackend());
        var second = new MainLoop(new World(), new HeadlessBackend());
        first.MakeCurrent();
        kept.Value = "first";
        second.MakeCurrent();
        Assert.Null(kept.Value);
        kept.Value = "second";
        first.MakeCurrent();
        Assert.Equal("first", kept.Value);

        string? offLoop = "unread";
        var worker = new Thread(() => offLoop = kept.Value);
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal("second", offLoop);

        // Cleared wherever it is kept, whichever loop asks.
        kept.ClearIf("second");
        Assert.Equal("first", kept.Value);
        second.MakeCurrent();
        Assert.Null(kept.Value);
    }
}
