using System.ComponentModel;
using System.Diagnostics;

namespace Zentrova.Engine.Shell;

/// <summary>
/// Opens addresses with the desktop's opener (xdg-open on Linux, open on macOS, explorer on Windows).
/// The address is passed as one argument of the argument list; no shell ever parses it.
/// </summary>
public sealed class ProcessUrlOpener : IUrlOpener
{
    private readonly string _program;

    public ProcessUrlOpener(string? program = null)
    {
        _program = program ?? (OperatingSystem.IsMacOS() ? "open" : OperatingSystem.IsWindows() ? "explorer.exe" : "xdg-open");
    }

    public bool TryOpen(string url, out string? error)
    {
        var start = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                error = $"{_program} did not start";
                return false;
            }
            process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            process.StandardError.BaseStream.CopyToAsync(Stream.Null);
            error = null;
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            error = $"{_program}: {e.Message}";
            return false;
        }
    }
}
