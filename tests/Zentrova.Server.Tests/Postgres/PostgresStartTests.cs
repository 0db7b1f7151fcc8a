/*
 * Checks the error a server host gives when its PostgreSQL store cannot be opened. Each case takes
 * the shared cluster's connection string, breaks it and expects StartAsync to throw an IOException
 * that names the host, port and database but not the password.
 */
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Zentrova.Server.Tests.Postgres;

public sealed class PostgresStartTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zentrova-pgstart-" + Guid.NewGuid().ToString("N")[..8]);

    public static TheoryData<string> Unreachable => new() { "closed port", "wrong password" };

    [Theory]
    [MemberData(nameof(Unreachable))]
    public async Task A_store_that_cannot_be_opened_fails_the_start_with_where_it_is_and_never_the_password(string fault)
    {
        var cluster = PostgresCluster.Shared;
        // A random password is wrong for the cluster and can be searched for in the error without
        // chance matches.
        var connection = new NpgsqlConnectionStringBuilder(cluster.ConnectionString("postgres")) { Password = "secreto-" + Guid.NewGuid().ToString("N") };
        if (fault == "closed port")
        {
            // The probe closes at the end of this block, leaving a port where nothing listens.
            using var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            connection.Port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        var options = new ContentServerOptions { DataFolder = _folder, ChannelPort = 0, QuizPort = 0, FilesPort = 0, PostgresConnectionString = connection.ConnectionString };
        await using var host = new ContentServerHost(options, Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        // ThrowsAsync demands exactly IOException; a derived type would fail the test.
        var e = await Assert.ThrowsAsync<IOException>(() => host.StartAsync());
        Assert.Contains($"PostgreSQL en 127.0.0.1:{connection.Port}/postgres", e.Message);
        // ToString also covers inner exceptions and their messages.
        Assert.DoesNotContain(connection.Password, e.ToString());
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
