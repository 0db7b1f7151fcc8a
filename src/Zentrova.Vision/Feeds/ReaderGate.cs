namespace Zentrova.Vision.Feeds;

/// <summary>
/// The reader's lock of a feed and its closing. The capture worker reads inside the gate; the main
/// thread closes without ever waiting for it: the feed is freed at once when no read is in progress,
/// otherwise by the reader as it leaves. Either way the free action runs exactly once. The gate is its
/// own lock object, so whoever must stand in for a reader can hold it with <c>lock</c>.
/// </summary>
internal sealed class ReaderGate(Action free)
{
    private volatile bool _closed;
    private bool _freed;

    public bool Closed => _closed;

    /// <summary>Enters the gate for one read; disposing the scope leaves it (and frees the feed if it was closed meanwhile).</summary>
    public ReadScope Enter()
    {
        Monitor.Enter(this);
        return new ReadScope(this);
    }

    /// <summary>Marks the feed closed; frees it now when no read holds the gate.</summary>
    public void Close()
    {
        _closed = true;
        TryFree();
    }

    private void Leave()
    {
        try
        {
            if (_closed) FreeOnce();
        }
        finally
        {
            Monitor.Exit(this);
        }
        // A close that came between the check above and the exit found the gate still held and left
        // the freeing to this reader.
        if (_closed) TryFree();
    }

    private void TryFree()
    {
        if (!Monitor.TryEnter(this)) return;
        try
        {
            FreeOnce();
        }
        finally
        {
            Monitor.Exit(this);
        }
    }

    private void FreeOnce()
    {
        if (_freed) return;
        _freed = true;
        free();
    }

    public readonly struct ReadScope(ReaderGate gate) : IDisposable
    {
        public void Dispose() => gate.Leave();
    }
}
