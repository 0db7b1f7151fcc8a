using System.Collections.Concurrent;

namespace Zentrova.Engine.Runtime;

/// <summary>
/// The one way back onto the main thread. Workers post continuations; the frame loop drains them at
/// the start of every frame. It also counts I/O in flight so a headless player on simulated time
/// knows to let real time pass while answers are still on their way.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _actions = new();
    private readonly ManualResetEventSlim _posted = new(false);
    private int _pendingIo;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _actions.Enqueue(action);
        _posted.Set();
    }

    /// <summary>Number of I/O operations started and not yet handed back.</summary>
    public int PendingIo => Volatile.Read(ref _pendingIo);

    public bool HasQueued => !_actions.IsEmpty;

    /// <summary>Marks the start of I/O; dispose the ticket when its result has been posted.</summary>
    public IoTicket BeginIo()
    {
        Interlocked.Increment(ref _pendingIo);
        return new IoTicket(this);
    }

    internal void EndIo()
    {
        Interlocked.Decrement(ref _pendingIo);
        _posted.Set();
    }

    /// <summary>
    /// Runs what was posted before the call (work posted meanwhile waits for the next drain, so a
    /// continuation that re-posts itself cannot stall the frame). Main thread only. A throwing
    /// action goes to <paramref name="onError"/> (or is rethrown without one) and the rest still run.
    /// Returns how many ran.
    /// </summary>
    public int Drain(Action<Exception>? onError = null)
    {
        _posted.Reset();
        var budget = _actions.Count;
        var n = 0;
        List<Exception>? errors = null;
        while (n < budget && _actions.TryDequeue(out var a))
        {
            n++;
            try { a(); }
            catch (Exception e) when (onError is not null) { onError(e); }
            catch (Exception e) { (errors ??= []).Add(e); }
        }
        if (!_actions.IsEmpty) _posted.Set();
        if (errors is not null) throw errors.Count == 1 ? errors[0] : new AggregateException(errors);
        return n;
    }

    /// <summary>Blocks until something is posted or an I/O ticket ends, or the time-out passes.</summary>
    public bool WaitForWork(TimeSpan timeout) => HasQueued || _posted.Wait(timeout);

    public sealed class IoTicket : IDisposable
    {
        private MainThreadQueue? _owner;
        internal IoTicket(MainThreadQueue owner) => _owner = owner;

        public void Dispose()
        {
            Interlocked.Exchange(ref _owner, null)?.EndIo();
        }
    }
}
