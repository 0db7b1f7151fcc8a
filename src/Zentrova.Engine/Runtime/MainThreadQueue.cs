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
    private int _pendingIo;

    public void Post(Action action) => _actions.Enqueue(action);

    /// <summary>Number of I/O operations started and not yet handed back.</summary>
    public int PendingIo => Volatile.Read(ref _pendingIo);

    public bool HasQueued => !_actions.IsEmpty;

    /// <summary>Marks the start of I/O; dispose the ticket when its result has been posted.</summary>
    public IoTicket BeginIo()
    {
        Interlocked.Increment(ref _pendingIo);
        return new IoTicket(this);
    }

    internal void EndIo() => Interlocked.Decrement(ref _pendingIo);

    /// <summary>Runs everything posted so far. Main thread only. Returns how many ran.</summary>
    public int Drain()
    {
        var n = 0;
        while (_actions.TryDequeue(out var a))
        {
            a();
            n++;
        }
        return n;
    }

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
