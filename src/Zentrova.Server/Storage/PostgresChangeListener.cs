using Dapper;
using Microsoft.Extensions.Logging;

namespace Zentrova.Server.Storage;

/// <summary>
/// Holds one session that LISTENs for other nodes' change notices and hands them on. A lost session is
/// opened again with a growing pause; since notices sent meanwhile are lost, the first one after a
/// reconnection is "everything changed".
/// </summary>
internal sealed class PostgresChangeListener(PostgresDialect dialect, ILogger log, Action<StoreChange> changed) : IDisposable
{
    private static readonly TimeSpan AliveCheck = TimeSpan.FromSeconds(20);

    private readonly CancellationTokenSource _stop = new();
    private readonly TaskCompletionSource _listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task? _loop;

    public Task Listening => _listening.Task;

    public void Start() => _loop = Task.Run(() => RunAsync(_stop.Token));

    private async Task RunAsync(CancellationToken ct)
    {
        var pause = TimeSpan.FromSeconds(1);
        var first = true;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var session = dialect.OpenSession();
                session.Notification += (_, e) => Deliver(StoreChange.Parse(e.Payload));
                await session.ExecuteAsync($"LISTEN {PostgresDialect.ChangesChannel}");
                if (!first)
                {
                    log.LogInformation("Escucha de cambios de PostgreSQL recuperada");
                    Deliver(StoreChange.Everything);
                }
                first = false;
                pause = TimeSpan.FromSeconds(1);
                _listening.TrySetResult();
                while (!ct.IsCancellationRequested)
                {
                    // A session whose server vanished without closing it would wait for ever: check it now and then.
                    if (!await session.WaitAsync(AliveCheck, ct)) await session.ExecuteScalarAsync<int>("SELECT 1");
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                break;
            }
            catch (Exception e)
            {
                log.LogWarning("Se perdió la escucha de cambios de PostgreSQL ({Error}); se reintenta en {Seconds} s", e.Message, pause.TotalSeconds);
                try
                {
                    await Task.Delay(pause, ct);
                }
                catch (OperationCanceledException)
                {
                    break;
                }
                pause = TimeSpan.FromSeconds(Math.Min(30, pause.TotalSeconds * 2));
            }
        }
    }

    private void Deliver(StoreChange change)
    {
        try
        {
            changed(change);
        }
        catch (Exception e)
        {
            log.LogError(e, "Un aviso de cambio ({Change}) no se pudo aplicar", change.ToMessage());
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _loop?.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }
        _stop.Dispose();
    }
}
