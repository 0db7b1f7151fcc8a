using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Zentrova.Server.Tests.Postgres;

/// <summary>
/// The content server's own program run as a separate process (the way a node runs in production), with
/// its console lines kept for the test to read.
/// </summary>
public sealed partial class ServerNode : IDisposable
{
    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();

    private ServerNode(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) _lines.Enqueue(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public IReadOnlyCollection<string> Lines => _lines.ToArray();

    public string ChannelBaseUrl { get; private set; } = "";

    public string FilesBaseUrl { get; private set; } = "";

    /// <summary>Starts "serve" on free loopback ports and waits until it says where it listens.</summary>
    public static async Task<ServerNode> StartAsync(string dataFolder, IReadOnlyDictionary<string, string> settings)
    {
        var node = new ServerNode(Launch(["serve", "--data", dataFolder, "--channel-port", "0", "--quiz-port", "0", "--files-port", "0"], settings));
        var line = await node.WaitForLineAsync(l => l.StartsWith("Zentrova: channel ", StringComparison.Ordinal), TimeSpan.FromMinutes(3));
        var m = Listening().Match(line);
        Assert.True(m.Success, line);
        node.ChannelBaseUrl = m.Groups[1].Value;
        node.FilesBaseUrl = m.Groups[2].Value;
        return node;
    }

    /// <summary>Runs one command of the server's command line to its end; fails the test with its output when it fails.</summary>
    public static async Task RunCommandAsync(string[] args, IReadOnlyDictionary<string, string> settings)
    {
        using var node = new ServerNode(Launch(args, settings));
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        await node._process.WaitForExitAsync(limit.Token);
        node._process.WaitForExit();
        Assert.True(node._process.ExitCode == 0, string.Join('\n', node.Lines));
    }

    public async Task<string> WaitForLineAsync(Func<string, bool> match, TimeSpan limit)
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            var found = _lines.FirstOrDefault(match);
            if (found is not null) return found;
            if (_process.HasExited || deadline.Elapsed > limit)
            {
                await Task.Delay(200);
                throw new Xunit.Sdk.XunitException($"the server never wrote the awaited line (exited: {_process.HasExited}):\n{string.Join('\n', Lines)}");
            }
            await Task.Delay(50);
        }
    }

    /// <summary>Stops the node as a service manager does (SIGTERM) and waits until it has written what it held.</summary>
    public async Task StopAsync()
    {
        if (_process.HasExited) return;
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await _process.WaitForExitAsync(limit.Token);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private static Process Launch(string[] args, IReadOnlyDictionary<string, string> settings)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        psi.ArgumentList.Add(typeof(ContentServerHost).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in settings) psi.Environment["ZENTROVA__SERVER__" + k.ToUpperInvariant()] = v;
        // Several servers share a busy machine in the tests.
        psi.Environment["DOTNET_gcServer"] = "0";
        return Process.Start(psi) ?? throw new InvalidOperationException("the server program did not start");
    }

    [GeneratedRegex(@"channel (http://[0-9.]+:[0-9]+), quiz \S+ files (http://[0-9.]+:[0-9]+)")]
    private static partial Regex Listening();
}
