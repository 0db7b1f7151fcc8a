/*
 * Gives the tests a real PostgreSQL server and a fresh database on request. The first use of
 * Shared runs Start, which finds the binaries, creates the data folder with initdb and starts the
 * server with pg_ctl, trying up to three ports. NewDatabase then creates a database and returns
 * its connection string. Cleanup has two routes: Dispose on process exit, and a detached shell
 * script that waits for this process to vanish. External programs go through Run, except that
 * script.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Zentrova.Server.Tests.Postgres;

/// <summary>
/// A throwaway PostgreSQL cluster: initdb in a temporary folder, listening on a free loopback port, run as
/// the unprivileged "postgres" user when the tests run as root. One per test process, stopped and deleted
/// when the process ends. Fails with a clear message when PostgreSQL is not installed or does not start.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    /// <summary>
    /// One thread runs Start while others wait. Lazy also keeps an exception from it, so after a
    /// failed start each later use rethrows at once instead of trying again.
    /// </summary>
    private static readonly Lazy<PostgresCluster> SharedCluster = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    private readonly string _bin;
    private readonly string? _runAs;
    /// <summary>
    /// Raised with Interlocked, so callers on different threads get different database names.
    /// </summary>
    private int _databases;

    private PostgresCluster(string bin, string folder, string? runAs, int port, string password)
    {
        _bin = bin;
        Folder = folder;
        _runAs = runAs;
        Port = port;
        Password = password;
    }

    /// <summary>The cluster of this test process, started on first use.</summary>
    public static PostgresCluster Shared => SharedCluster.Value;

    public string Folder { get; }

    public int Port { get; }

    public string Password { get; }

    /// <summary>
    /// initdb makes this user the superuser, which is why it may create databases and end other
    /// sessions.
    /// </summary>
    public const string User = "zentrova";

    /// <summary>A new empty database of its own, for one test class or one benchmark run.</summary>
    public string NewDatabase(string prefix = "t")
    {
        // The third call with prefix "nodos" in process 4321 gives nodos_4321_3.
        var name = $"{prefix}_{Environment.ProcessId}_{Interlocked.Increment(ref _databases)}";
        // Connects to the "postgres" database that initdb creates; without pooling, no idle
        // connection to it stays behind.
        using (var c = new NpgsqlConnection(ConnectionString("postgres", pooling: false)))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", c);
            cmd.ExecuteNonQuery();
        }
        return ConnectionString(name);
    }

    /// <summary>
    /// The server is started with max_connections=400, which leaves room for 20 full pools of 20;
    /// raise both limits together.
    /// </summary>
    public string ConnectionString(string database, bool pooling = true) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Database = database,
        Username = User,
        Password = Password,
        Pooling = pooling,
        MaxPoolSize = 20,
        Timeout = 60,
        CommandTimeout = 120,
    }.ConnectionString;

    private static PostgresCluster Start()
    {
        var bin = FindBin() ?? throw new InvalidOperationException(
            "PostgreSQL no está instalado (no hay /usr/lib/postgresql/*/bin/initdb): ./test.sh lo instala como root con apt-get install postgresql");
        // Stays null when the tests do not run as root, and the programs then run directly as the
        // current user.
        string? runAs = null;
        var folder = Path.Combine(Path.GetTempPath(), "zentrova-pg-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        if (Environment.UserName == "root")
        {
            // initdb refuses to run as root.
            runAs = "postgres";
            Run("chown", ["postgres:postgres", folder], null, TimeSpan.FromSeconds(30));
        }
        var password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        // initdb reads the password from a file, so it does not appear among the arguments that
        // Run puts in its error messages.
        var pwfile = Path.Combine(folder, "pw");
        File.WriteAllText(pwfile, password);
        // initdb runs as the other user and must be able to read the file.
        if (runAs is not null) Run("chown", [$"{runAs}:{runAs}", pwfile], null, TimeSpan.FromSeconds(30));
        var data = Path.Combine(folder, "data");
        Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", User, "--pwfile", pwfile, "--auth", "scram-sha-256", "-E", "UTF8", "--no-locale", "--no-sync"],
            runAs, TimeSpan.FromMinutes(3));
        File.Delete(pwfile);

        Exception? last = null;
        // Each attempt reuses the data folder and changes only the port. Only
        // InvalidOperationException, which Run throws for a failure or a timeout, leads to another
        // attempt.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var port = FreePort();
            var cluster = new PostgresCluster(bin, folder, runAs, port, password);
            try
            {
                // Durability is of no use to a throwaway cluster; the socket stays in the folder.
                Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "180", "start",
                    "-o", $"-p {port} -c listen_addresses=127.0.0.1 -c unix_socket_directories={folder} -c fsync=off -c synchronous_commit=off -c full_page_writes=off -c max_connections=400"],
                    runAs, TimeSpan.FromMinutes(4));
                // Registered only once the server is up, so failed attempts leave no exit handler.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
                cluster.WatchOwner();
                return cluster;
            }
            catch (InvalidOperationException e)
            {
                // Most likely the port was taken between choosing and binding it.
                last = e;
            }
        }
        var log = Path.Combine(folder, "server.log");
        throw new InvalidOperationException("PostgreSQL no arrancó: " + last?.Message + (File.Exists(log) ? "\n" + File.ReadAllText(log) : ""), last);
    }

    /// <summary>
    /// An immediate stop skips the clean shutdown, which is fine for data about to be deleted. The
    /// folder is deleted even if the stop fails. A second call does no harm: pg_ctl fails and is
    /// ignored, and a missing folder raises an IOException.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Run(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(Folder, "data"), "-m", "immediate", "-w", "stop"], _runAs, TimeSpan.FromMinutes(1));
        }
        catch (InvalidOperationException)
        {
        }
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// The test host may end without running exit handlers; a small watcher of its own stops and deletes the
    /// cluster once this process is gone.
    /// </summary>
    private void WatchOwner()
    {
        var pgCtl = Path.Combine(_bin, "pg_ctl");
        var stop = _runAs is null ? $"'{pgCtl}'" : $"runuser -u {_runAs} -- '{pgCtl}'";
        // kill -0 sends no signal and only tests that the process exists, so the loop ends within
        // about two seconds of its exit. Redirecting the streams keeps the script from holding the
        // test host's pipes open. The semicolons let rm run even when the stop fails because
        // Dispose already did the work.
        var script = $"exec >/dev/null 2>&1 </dev/null; while kill -0 {Environment.ProcessId}; do sleep 2; done; " +
                     $"{stop} -D '{Path.Combine(Folder, "data")}' -m immediate -w stop; rm -rf '{Folder}'";
        // setsid gives the script its own session, so signals to the test host's terminal or
        // process group do not end it too.
        var psi = new ProcessStartInfo("setsid") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "sh", "-c", script }) psi.ArgumentList.Add(a);
        // Disposing releases only the handle; the script keeps running.
        using var watcher = Process.Start(psi);
    }

    /// <summary>
    /// Picks the highest version compared as a number, so 16 comes before 9. A folder name that is
    /// not an integer, such as 9.6, counts as 0 and comes last.
    /// </summary>
    private static string? FindBin() =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
                .Where(d => File.Exists(Path.Combine(d.Dir, "initdb")))
                .OrderByDescending(d => d.Version).Select(d => d.Dir).FirstOrDefault()
            : null;

    /// <summary>
    /// Port 0 lets the system choose. The port is free again on return, so another process can take
    /// it before the server binds it.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static void Run(string program, string[] args, string? runAs, TimeSpan limit)
    {
        var psi = runAs is null ? new ProcessStartInfo(program) : new ProcessStartInfo("runuser");
        if (runAs is not null)
        {
            psi.ArgumentList.Add("-u");
            psi.ArgumentList.Add(runAs);
            // Ends runuser's own options, so that the program's dashes are not read as its own.
            psi.ArgumentList.Add("--");
            psi.ArgumentList.Add(program);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = Path.GetTempPath();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException($"no se pudo ejecutar {program}");
        // Both streams are read while the program runs; a full pipe would otherwise block it until
        // the time limit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Path.GetFileName(program)} no terminó en {limit.TotalSeconds} s");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} falló ({p.ExitCode}): {stderr.Result}{stdout.Result}");
    }
}
