using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Sequences;

/// <summary>
/// Work run on a worker thread whose result is handed back on the main thread. Yield it from a
/// sequence; when it is done read <see cref="Result"/> or <see cref="Error"/>. While it runs it
/// counts as pending I/O, so a headless player lets real time pass for it.
/// </summary>
public sealed class BackgroundOperation<T> : AsyncOperation
{
    private BackgroundOperation() { }

    /// <summary>The value the work returned (default when it failed).</summary>
    public T? Result { get; private set; }

    /// <summary>What the work threw, or null.</summary>
    public Exception? Exception { get; private set; }

    public string? Error => Exception?.Message;

    public bool Succeeded => IsDone && Exception is null;

    internal static BackgroundOperation<T> Start(MainThreadQueue queue, Func<CancellationToken, Task<T>> work, CancellationToken ct)
    {
        var op = new BackgroundOperation<T>();
        var ticket = queue.BeginIo();
        _ = Task.Run(async () =>
        {
            T? result = default;
            Exception? error = null;
            try { result = await work(ct).ConfigureAwait(false); }
            catch (Exception e) { error = e; }
            queue.Post(() =>
            {
                ticket.Dispose();
                op.Result = result;
                op.Exception = error;
                op.MarkDone();
            });
        }, CancellationToken.None);
        return op;
    }
}
