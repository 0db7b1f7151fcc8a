using Zentrova.Engine.Net;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.Net;

/// <summary>Stands in for the frame loop of request tests: drains the main-thread queue until every
/// request has been handed back. It waits on the outcome, not on the clock; the limit only stops a
/// test that would otherwise hang.</summary>
public static class FrameLoop
{
    public static async Task Complete(MainThreadQueue queue, params WebRequestOperation[] operations)
    {
        var hang = DateTime.UtcNow + TimeSpan.FromMinutes(3);
        while (operations.Any(o => !o.IsDone))
        {
            queue.Drain();
            if (DateTime.UtcNow > hang) throw new TimeoutException("request never completed");
            queue.WaitForWork(TimeSpan.FromMilliseconds(50));
        }
        // Each request lets go of its I/O ticket in the same hand-back that completes it.
        Assert.Equal(0, queue.PendingIo);
    }
}
