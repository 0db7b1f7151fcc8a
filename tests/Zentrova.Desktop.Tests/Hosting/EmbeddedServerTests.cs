/*
 * Starts the embedded server on real loopback sockets and checks that it still comes up when the
 * ports it was given are taken, by a listener or by a second launch. A request to /health shows
 * that the port it reports really answers.
 */
using System.Net;
using System.Net.Sockets;
using Zentrova.Desktop.Hosting;
using Zentrova.Engine.Logging;

namespace Zentrova.Desktop.Tests.Hosting;

/// <summary>
/// xUnit builds a new instance for each test, so each has its own temporary folder, removed in
/// Dispose.
/// </summary>
public sealed class EmbeddedServerTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("zentrova-embedded-");

    public void Dispose() => _dir.Delete(recursive: true);

    /// <summary>
    /// Port 0 lets the system choose. The port is released again before returning, so it was free a
    /// moment ago but is not reserved.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static async Task<string> Health(int port)
    {
        using var http = new HttpClient();
        return await http.GetStringAsync($"http://127.0.0.1:{port}/health");
    }

    [Fact]
    public async Task A_server_that_loses_the_race_for_its_port_starts_on_free_ports()
    {
        // Stays open until the test ends, so the port is occupied throughout the start.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        var log = new EngineLog();
        // Skipping the look at the ports makes the bind itself fail, as when another launch binds first.
        await using var server = new EmbeddedServer(Path.Combine(_dir.FullName, "server"), log, port, 0, 0, demo: false, checkPortsFirst: false);

        var endpoints = await server.StartAsync();

        Assert.NotEqual(port, endpoints.ChannelPort);
        Assert.Equal("ok", await Health(endpoints.ChannelPort));
        Assert.Contains(log.Tail, e => e.Message.StartsWith("El servidor integrado no pudo usar sus puertos", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Two_launches_at_once_on_one_data_folder_both_get_a_server()
    {
        var folder = Path.Combine(_dir.FullName, "server");
        var (channel, quiz, files) = (FreePort(), FreePort(), FreePort());
        await using var first = new EmbeddedServer(folder, new EngineLog(), channel, quiz, files, demo: false, checkPortsFirst: true);
        await using var second = new EmbeddedServer(folder, new EngineLog(), channel, quiz, files, demo: false, checkPortsFirst: true);

        var both = await Task.WhenAll(first.StartAsync(), second.StartAsync());

        Assert.NotEqual(both[0].ChannelPort, both[1].ChannelPort);
        foreach (var e in both) Assert.Equal("ok", await Health(e.FilesPort));
        // Only one launch has to move: the other must have kept the channel port both asked for.
        Assert.Contains(channel, both.Select(e => e.ChannelPort));
    }
}
