/*
 * Starts real ContentServerHost instances on a temporary data folder and checks two start-up
 * behaviours: when the demo content is generated, and what happens when a port is taken. The demo
 * test starts three hosts in turn on the same folder, disposing each before the next, so what
 * carries over is what is on disk. Progress messages containing "demostración" show whether
 * generation ran.
 */
using System.Net;
using System.Net.Sockets;

namespace Zentrova.Server.Tests;

public sealed class ContentServerHostTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zentrova-host-" + Guid.NewGuid().ToString("N")[..8]);

    [Fact]
    public async Task The_demo_is_generated_once_with_progress_and_reused_on_the_next_start()
    {
        // Port 0 lets the system choose a free port, so the test cannot clash with another server
        // on the machine.
        var options = new ContentServerOptions { DataFolder = _folder, ChannelPort = 0, QuizPort = 0, FilesPort = 0, Demo = true };
        var first = new List<string>();
        await using (var host = new ContentServerHost(options) { DemoQuick = true })
        {
            // The handler is attached before StartAsync so that no start-up message is missed. The
            // lock guards the list in case messages arrive from another thread.
            host.Progress += m => { lock (first) first.Add(m); };
            await host.StartAsync();
        }
        Assert.Contains(first, m => m.Contains("demostración"));
        var marker = Path.Combine(_folder, "content", "Marker", "100001", "100001.jpg");
        var written = File.GetLastWriteTimeUtc(marker);

        var second = new List<string>();
        await using (var host = new ContentServerHost(options) { DemoQuick = true })
        {
            host.Progress += m => { lock (second) second.Add(m); };
            var e = await host.StartAsync();
            using var http = new HttpClient();
            var text = await http.GetStringAsync(e.ChannelBaseUrl + "/canal");
            Assert.Contains("Dinosaurio Rex 3D", text);
        }
        Assert.DoesNotContain(second, m => m.Contains("demostración"));
        // An unchanged write time shows that the marker was reused and not written again with the
        // same content.
        Assert.Equal(written, File.GetLastWriteTimeUtc(marker));

        // A store seeded by an older demo catalogue is seeded again.
        new Zentrova.Server.Storage.ContentDatabase(options.DatabasePath).SetMeta(Demo.DemoCatalogue.VersionKey, "0");
        var third = new List<string>();
        await using (var host = new ContentServerHost(options) { DemoQuick = true })
        {
            host.Progress += m => { lock (third) third.Add(m); };
            await host.StartAsync();
        }
        Assert.Contains(third, m => m.Contains("demostración"));
        // The seeding must also record the current version, otherwise the next start would
        // generate the demo again.
        Assert.Equal(Demo.DemoCatalogue.Version, new Zentrova.Server.Storage.ContentDatabase(options.DatabasePath).GetMeta(Demo.DemoCatalogue.VersionKey));
    }

    [Fact]
    public async Task A_taken_port_falls_back_to_a_free_one_when_allowed_and_fails_clearly_otherwise()
    {
        // Holds a real port for the whole test, so both hosts below ask for one that is in use.
        using var squatter = new TcpListener(IPAddress.Loopback, 0);
        squatter.Start();
        var taken = ((IPEndPoint)squatter.LocalEndpoint).Port;

        var strict = new ContentServerOptions { DataFolder = _folder, ChannelPort = taken, QuizPort = 0, FilesPort = 0 };
        await using (var host = new ContentServerHost(strict))
        {
            var e = await Assert.ThrowsAsync<IOException>(() => host.StartAsync());
            // The message must name the port, so that whoever reads it knows which setting to
            // change.
            Assert.Contains(taken.ToString(), e.Message);
        }

        var lenient = new ContentServerOptions { DataFolder = _folder, ChannelPort = taken, QuizPort = 0, FilesPort = 0, FallBackToFreePorts = true };
        await using var fallback = new ContentServerHost(lenient);
        var endpoints = await fallback.StartAsync();
        Assert.NotEqual(taken, endpoints.ChannelPort);
        using var http = new HttpClient();
        Assert.Equal("ok", await http.GetStringAsync(endpoints.ChannelBaseUrl + "/health"));
        // The endpoints object may end up in a log or on screen, so its text form must not contain
        // the access key.
        Assert.DoesNotContain(endpoints.LotteryAccessKey, endpoints.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
