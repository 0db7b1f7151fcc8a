using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.Runtime;

public class MainThreadQueueTests
{
    [Fact]
    public async Task Work_posted_from_workers_runs_on_drain_and_io_count_returns_to_zero()
    {
        var queue = new MainThreadQueue();
        var ran = 0;
        var tasks = Enumerable.Range(0, 8).Select(_ => Task.Run(() =>
        {
            var ticket = queue.BeginIo();
            queue.Post(() => { ran++; ticket.Dispose(); });
        })).ToArray();
        await Task.WhenAll(tasks);

        Assert.Equal(8, queue.PendingIo);
        Assert.Equal(0, ran);
        Assert.Equal(8, queue.Drain());
        Assert.Equal(8, ran);
        Assert.Equal(0, queue.PendingIo);
    }
}
