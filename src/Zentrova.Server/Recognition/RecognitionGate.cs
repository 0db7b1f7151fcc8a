namespace Zentrova.Server.Recognition;

/// <summary>
/// Bounds the recognition work: a few snapshots are matched at once and a short queue waits behind
/// them; past that a snapshot is turned away at once, before its body is even read, so a burst of
/// scans cannot take the machine from the other endpoints.
/// </summary>
public sealed class RecognitionGate(int workers, int queue) : IDisposable
{
    private readonly SemaphoreSlim _slots = new(Math.Max(1, workers), Math.Max(1, workers));
    private readonly int _capacity = Math.Max(1, workers) + Math.Max(0, queue);
    private int _inside;

    public int Workers { get; } = Math.Max(1, workers);

    /// <summary>A place in the queue, or null when it is full. Dispose it when done.</summary>
    public Ticket? TryEnter()
    {
        if (Interlocked.Increment(ref _inside) > _capacity)
        {
            Interlocked.Decrement(ref _inside);
            return null;
        }
        return new Ticket(this);
    }

    public void Dispose() => _slots.Dispose();

    public sealed class Ticket(RecognitionGate gate) : IDisposable
    {
        private int _left;

        /// <summary>Runs <paramref name="work"/> on a worker of its own once one of the slots is free.</summary>
        public async Task<T> RunAsync<T>(Func<T> work, CancellationToken ct)
        {
            await gate._slots.WaitAsync(ct).ConfigureAwait(false);
            try
            {
                return await Task.Factory.StartNew(work, ct, TaskCreationOptions.LongRunning, TaskScheduler.Default).ConfigureAwait(false);
            }
            finally
            {
                gate._slots.Release();
            }
        }

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _left, 1) == 0) Interlocked.Decrement(ref gate._inside);
        }
    }
}
