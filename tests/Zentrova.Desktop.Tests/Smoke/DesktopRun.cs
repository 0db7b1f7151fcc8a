using System.Diagnostics;
using System.Text;

namespace Zentrova.Desktop.Tests.Smoke;

/// <summary>Runs the built program under xvfb-run and collects what it printed.</summary>
internal sealed class DesktopRun
{
    // Hang guards only: on a busy machine preparing the demo catalogue alone has taken over two minutes.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(8);

    public static string? XvfbRun { get; } =
        new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);

    public required int ExitCode { get; init; }
    public required string Output { get; init; }

    /// <summary>Log lines marked as errors, from the console and from the log file in the data folder.</summary>
    public required IReadOnlyList<string> ErrorLines { get; init; }

    public static DesktopRun Start(string dataDir, params string[] args) => Start(dataDir, Limit, args);

    public static DesktopRun Start(string dataDir, TimeSpan limit, params string[] args) => Start(dataDir, limit, null, args);

    /// <summary>With extra environment variables for the program (and what it starts).</summary>
    public static DesktopRun Start(string dataDir, TimeSpan limit, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "zentrova.dll");
        var psi = new ProcessStartInfo(XvfbRun!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        if (environment is not null)
            foreach (var (k, v) in environment) psi.Environment[k] = v;
        // The embedded server listens on ports the OS picks, never on the usual ones.
        // A fresh data folder would start on the first-run tutorial; a run that wants it passes "--Tutorial:Mostrar true".
        var ports = new[] { "--EmbeddedServer:ChannelPort", "0", "--EmbeddedServer:QuizPort", "0", "--EmbeddedServer:FilesPort", "0", "--Tutorial:Mostrar", "false" };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", program, "--data", dataDir }.Concat(ports).Concat(args))
            psi.ArgumentList.Add(a);
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(limit))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"The program did not end within {limit}:\n{output}");
        }
        p.WaitForExit();
        var text = output.ToString();
        var logFile = Path.Combine(dataDir, "logs", "zentrova.log");
        var lines = text.Split('\n').AsEnumerable();
        if (File.Exists(logFile)) lines = lines.Concat(File.ReadAllLines(logFile));
        return new DesktopRun
        {
            ExitCode = p.ExitCode,
            Output = text,
            ErrorLines = lines.Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToList(),
        };
    }
}
