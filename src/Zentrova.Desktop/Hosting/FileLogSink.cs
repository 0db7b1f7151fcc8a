using System.Text;
using Zentrova.Engine.Logging;

namespace Zentrova.Desktop.Hosting;

/// <summary>
/// Writes log lines to zentrova.log in the log folder; at start the previous file is kept as
/// zentrova.1.log (and so on, up to five), so the last runs can still be read after a failure.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private const int Keep = 5;
    private readonly StreamWriter _writer;
    private readonly object _gate = new();

    public FileLogSink(string folder)
    {
        Directory.CreateDirectory(folder);
        Path = System.IO.Path.Combine(folder, "zentrova.log");
        for (var i = Keep - 1; i >= 1; i--)
        {
            var older = System.IO.Path.Combine(folder, $"zentrova.{i}.log");
            var newer = i == 1 ? Path : System.IO.Path.Combine(folder, $"zentrova.{i - 1}.log");
            if (File.Exists(newer)) File.Move(newer, older, overwrite: true);
        }
        _writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        lock (_gate) _writer.WriteLine(entry.ToString());
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}
