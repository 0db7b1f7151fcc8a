using Microsoft.Extensions.Hosting;

namespace Zentrova.Server.Hosting;

/// <summary>
/// The server lives inside a program that owns the process: it must not take over Ctrl+C or SIGTERM.
/// Whoever owns the host decides when it stops.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
