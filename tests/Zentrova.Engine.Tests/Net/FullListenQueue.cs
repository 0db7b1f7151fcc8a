using System.Net;
using System.Net.Sockets;

namespace Zentrova.Engine.Tests.Net;

/// <summary>
/// A loopback port that never completes a new connection, as a host that is away: its listen queue
/// (backlog 0) is filled with connections nobody accepts, and the kernel then drops further connection
/// attempts without an answer, so a client waits until its own connect time-out.
/// </summary>
public sealed class FullListenQueue : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> _fillers = [];

    public FullListenQueue()
    {
        _listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listener.Listen(0);
        var endpoint = (IPEndPoint)_listener.LocalEndPoint!;
        Port = endpoint.Port;
        // Fill until one attempt hangs: the kernel is dropping that one, so it drops the test's too. A filler
        // that was merely slow still lands before the test's attempt and fills the queue.
        for (var i = 0; i < 32; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            _fillers.Add(filler);
            try
            {
                if (!filler.ConnectAsync(endpoint).Wait(TimeSpan.FromSeconds(1))) return;
            }
            catch (AggregateException e) when (e.InnerException is SocketException)
            {
                throw new InvalidOperationException("this system refuses connections past a full listen queue " +
                                                    "(net.ipv4.tcp_abort_on_overflow = 1) instead of leaving them unanswered", e);
            }
        }
        throw new InvalidOperationException("this system accepts connections past a full listen queue");
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public void Dispose()
    {
        foreach (var filler in _fillers) filler.Dispose();
        _listener.Dispose();
    }
}
