/*
 * Listens on a loopback port and reads whatever each client sends without writing a byte back, so
 * a caller's request runs until its own time-out. The constructor starts the accept loop, which
 * starts one reading loop per client; a single token ends them all on disposal. The two connection
 * counts let a test see that a caller connected and that it later hung up.
 */
using System.Net;
using System.Net.Sockets;

namespace Zentrova.App.Tests.Harness;

/// <summary>A loopback port that accepts connections and never answers, for time-outs.</summary>
public sealed class AgujeroNegro : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Puerto reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _clientes = new();
    private readonly CancellationTokenSource _fin = new();

    public AgujeroNegro()
    {
        _listener.Start();
        _ = Aceptar();
    }

    public int Puerto => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int ConexionesAceptadas
    {
        get
        {
            lock (_clientes) return _clientes.Count;
        }
    }

    /// <summary>Connections the other side has not closed yet.</summary>
    public int ConexionesAbiertas() => Volatile.Read(ref _abiertas);

    /// <summary>
    /// Changed with interlocked steps because the reading loops of several clients can run on
    /// different threads.
    /// </summary>
    private int _abiertas;

    // Reads and drops what the client sends, so that its closing is seen.
    private async Task Escuchar(TcpClient c)
    {
        Interlocked.Increment(ref _abiertas);
        var buffer = new byte[4096];
        try
        {
            var stream = c.GetStream();
            // A read of 0 bytes means the client closed its side, which ends the loop and lowers
            // the open count.
            while (await stream.ReadAsync(buffer, _fin.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException or InvalidOperationException)
        {
        }
        Interlocked.Decrement(ref _abiertas);
    }

    private async Task Aceptar()
    {
        try
        {
            while (!_fin.IsCancellationRequested)
            {
                var c = await _listener.AcceptTcpClientAsync(_fin.Token);
                lock (_clientes) _clientes.Add(c);
                _ = Escuchar(c);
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
