/*
 * Tests the queue that carries work from other threads to the main thread, alone and through
 * World.RunInBackground. Posted actions wait until Drain runs them on the calling thread. Tickets
 * from BeginIo separately count work still in progress, until they are disposed. In these tests
 * the test's own thread acts as the main thread.
 */
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Sequences;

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
            // The plain increment needs no lock, because all eight actions run one after another
            // inside Drain. Each ticket closes there too, so PendingIo stays at 8 until then.
            queue.Post(() => { ran++; ticket.Dispose(); });
        })).ToArray();
        await Task.WhenAll(tasks);

        Assert.Equal(8, queue.PendingIo);
        Assert.Equal(0, ran);
        Assert.Equal(8, queue.Drain());
        Assert.Equal(8, ran);
        Assert.Equal(0, queue.PendingIo);
    }

    [Fact]
    public void A_throwing_continuation_does_not_stop_the_rest_and_a_self_reposting_one_waits_for_the_next_drain()
    {
        var queue = new MainThreadQueue();
        var errors = new List<Exception>();
        var ran = new List<string>();
        // Queues itself again while running. Drain must leave that new entry for the next call, or
        // it would never return.
        void Again() { ran.Add("again"); queue.Post(Again); }
        queue.Post(() => throw new InvalidOperationException("bad"));
        queue.Post(() => ran.Add("after"));
        queue.Post(Again);

        // The count includes the action that threw; its exception goes to the handler and the two
        // behind it still run.
        Assert.Equal(3, queue.Drain(errors.Add));
        Assert.Single(errors);
        Assert.Equal(new[] { "after", "again" }, ran);
        Assert.True(queue.HasQueued);
        Assert.Equal(1, queue.Drain(errors.Add));
    }

    public sealed class Reader : Behaviour
    {
        public string? Seen;
        public int ThreadSeen;

        /// <summary>
        /// Yielding the operation parks the sequence until the work ends, and only then are Result
        /// and Error read. A failure arrives as a value here and is not thrown into the sequence.
        /// </summary>
        public IEnumerator<Wait?> Read(Func<string> work)
        {
            var op = World.RunInBackground(work);
            yield return op;
            Seen = op.Succeeded ? op.Result : "error: " + op.Error;
            ThreadSeen = Environment.CurrentManagedThreadId;
        }
    }

    [Theory]
    [InlineData(false, "contenido")]
    [InlineData(true, "error: archivo roto")]
    public void Background_work_hands_its_result_or_error_back_on_the_main_thread(bool fail, string expected)
    {
        var player = new HeadlessPlayer();
        var reader = player.World.CreateObject("Reader").AddComponent<Reader>();
        var workerThread = 0;
        var s = reader.StartSequence(reader.Read(() =>
        {
            workerThread = Environment.CurrentManagedThreadId;
            // Keeps the work running for a while, so the sequence has to wait over several checks.
            Thread.Sleep(50);
            return fail ? throw new IOException("archivo roto") : "contenido";
        }));

        Assert.True(player.RunUntil(() => s.IsDone, 5f));
        Assert.Equal(expected, reader.Seen);
        // The sequence resumed on the thread that steps the player, while the work itself ran on
        // another.
        Assert.Equal(Environment.CurrentManagedThreadId, reader.ThreadSeen);
        Assert.NotEqual(Environment.CurrentManagedThreadId, workerThread);
        Assert.Equal(0, player.World.MainThread.PendingIo);
    }
}
