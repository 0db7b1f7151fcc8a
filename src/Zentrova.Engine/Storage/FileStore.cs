namespace Zentrova.Engine.Storage;

/// <summary>
/// File writes that never leave a half-written file in place: data goes to a temp file beside the
/// target, is flushed to disk and then renamed over it, so a crash, a full disk or a failed download
/// keeps the previous file.
/// </summary>
public static class FileStore
{
    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> data)
    {
        var temp = CreateTempBeside(path);
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            CommitTemp(temp, path);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllTextAtomic(string path, string text) =>
        WriteAllBytesAtomic(path, new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: false).GetBytes(text));

    /// <summary>Creates the folder of <paramref name="path"/> if needed and returns a fresh temp file name beside it.</summary>
    public static string CreateTempBeside(string path)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new IOException($"{path} has no folder.");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, $".{Path.GetFileName(full)}.{Guid.NewGuid():N}.part");
    }

    /// <summary>Moves a completed temp file over <paramref name="path"/> in one rename.</summary>
    public static void CommitTemp(string tempPath, string path) => File.Move(tempPath, path, overwrite: true);

    public static bool TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Joins <paramref name="relative"/> under <paramref name="root"/> and refuses a result that leaves
    /// the root (absolute parts, "..", drive letters), for names that come from outside.
    /// </summary>
    public static string CombineInside(string root, string relative)
    {
        ArgumentNullException.ThrowIfNull(relative);
        var fullRoot = Path.GetFullPath(root);
        var combined = Path.GetFullPath(Path.Combine(fullRoot, relative));
        var prefix = Path.EndsInDirectorySeparator(fullRoot) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        if (combined != fullRoot && !combined.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException($"\"{relative}\" leaves the folder {root}.", nameof(relative));
        return combined;
    }
}
