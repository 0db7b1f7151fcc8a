using System.Net;
using System.Net.Sockets;

namespace Zentrova.App.Tests.Harness;

/// <summary>A loopback port that accepts connections and never answers, for time-outs.</summary>
public sealed class AgujeroNegro : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _clientes = new();
    private readonly CancellationTokenSource _fin = new();

    public AgujeroNegro()
    {
        _listener.Start();
        _ = Aceptar();
    }

    public int Puerto => ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task Aceptar()
    {
        try
        {
            while (!_fin.IsCancellationRequested)
            {
                var c = await _listener.AcceptTcpClientAsync(_fin.Token);
                lock (_clientes) _clientes.Add(c);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose()
    {
        _fin.Cancel();
        _listener.Stop();
        lock (_clientes)
            foreach (var c in _clientes) c.Dispose();
    }
}
