/*
 * Appends formatted log entries to one file and rotates it into numbered files by size. Write does
 * its work under a lock: it opens the writer on first use, calls Roll and Open when the next line
 * would not fit, then writes and flushes. An I/O failure drops the writer, so the next Write tries
 * to open the file again. After Dispose, Write returns without writing.
 */
using System.Text;

namespace Zentrova.Engine.Logging.Sinks;

/// <summary>
/// Writes log lines to "zentrova.log" in a folder, flushing every line so a crash keeps what led up to
/// it. When the file passes <see cref="MaxBytes"/> it becomes "zentrova.1.log" (older ones move up) and
/// only <see cref="KeepFiles"/> old files are kept.
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly string _baseName;
    private StreamWriter? _writer;
    /// <summary>
    /// Limits console reports to one per run of failures; a successful write resets it.
    /// </summary>
    private bool _reportedFailure;
    private bool _disposed;

    public RollingFileLogSink(string folder, string baseName = "zentrova", long maxBytes = 4 * 1024 * 1024, int keepFiles = 5)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024L);
        ArgumentOutOfRangeException.ThrowIfNegative(keepFiles);
        Folder = Path.GetFullPath(folder);
        _baseName = baseName;
        MaxBytes = maxBytes;
        KeepFiles = keepFiles;
    }

    public string Folder { get; }

    public long MaxBytes { get; }

    public int KeepFiles { get; }

    /// <summary>The file being written.</summary>
    public string CurrentFile => Path.Combine(Folder, _baseName + ".log");

    public void Write(in LogEntry entry)
    {
        var line = entry.ToString();
        lock (_gate)
        {
            if (_disposed) return;
            try
            {
                var writer = _writer ??= Open();
                // The + 1 counts the newline: with a limit of 1024 and 1000 bytes written, a
                // 23-byte line fits and a 24-byte line rolls. An empty file is not rolled, so an
                // oversized line still gets written.
                if (writer.BaseStream.Length > 0 && writer.BaseStream.Length + Encoding.UTF8.GetByteCount(line) + 1 > MaxBytes)
                {
                    Roll();
                    writer = _writer = Open();
                }
                writer.Write(line);
                writer.Write('\n');
                writer.Flush();
                _reportedFailure = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _writer?.Dispose();
                _writer = null;
                if (!_reportedFailure) Console.Error.WriteLine($"log file {CurrentFile} cannot be written: {e.Message}");
                _reportedFailure = true;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _writer?.Dispose();
            _writer = null;
        }
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(Folder);
        var stream = new FileStream(CurrentFile, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));
    }

    private void Roll()
    {
        // Closes the file before it is renamed or deleted, and clears the field so a failed move
        // cannot leave a disposed writer behind.
        _writer?.Dispose();
        _writer = null;
        string Numbered(int n) => Path.Combine(Folder, $"{_baseName}.{n}.log");
        if (KeepFiles == 0)
        {
            File.Delete(CurrentFile);
            return;
        }
        if (File.Exists(Numbered(KeepFiles))) File.Delete(Numbered(KeepFiles));
        // Runs from the highest number down so each target name is free: with KeepFiles 3, file 3
        // is deleted, 2 becomes 3, then 1 becomes 2.
        for (var n = KeepFiles - 1; n >= 1; n--)
            if (File.Exists(Numbered(n))) File.Move(Numbered(n), Numbered(n + 1));
        File.Move(CurrentFile, Numbered(1));
    }
}
