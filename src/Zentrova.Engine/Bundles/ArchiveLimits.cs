using System.Globalization;
using System.IO.Compression;

namespace Zentrova.Engine.Bundles;

/// <summary>
/// Caps on the zip archives that come from servers (scene bundles, model archives): how many entries,
/// how many bytes once expanded, and how large a bundle file may be. Registered in the world's
/// services by the app from its settings; the defaults hold otherwise.
/// </summary>
public sealed class ArchiveLimits
{
    public const long MiB = 1024 * 1024;

    public static ArchiveLimits Default { get; } = new();

    public int MaxEntries { get; init; } = 10_000;

    public long MaxUncompressedBytes { get; init; } = 1024 * MiB;

    public long MaxBundleBytes { get; init; } = 512 * MiB;

    /// <summary>
    /// Refuses, before anything is expanded, an archive with too many entries or whose entries declare
    /// more bytes than allowed. <paramref name="what"/> names the archive in the message ("el paquete").
    /// </summary>
    public string? CheckDeclared(ZipArchive zip, string what)
    {
        var entries = zip.Entries;
        if (entries.Count > MaxEntries)
            return $"{what} tiene {entries.Count.ToString(CultureInfo.InvariantCulture)} entradas (como máximo {MaxEntries.ToString(CultureInfo.InvariantCulture)})";
        long total = 0;
        foreach (var e in entries)
        {
            total += e.Length;
            if (total > MaxUncompressedBytes)
                return $"{what} ocupa más de {Size(MaxUncompressedBytes)} descomprimido";
        }
        return null;
    }

    /// <summary>
    /// Copies one entry, refusing to go past what its header declared or past what the archive may
    /// expand to as a whole (<paramref name="expanded"/> carries the running total), so a header that
    /// lies about its size cannot get round <see cref="CheckDeclared"/>.
    /// </summary>
    public void CopyEntry(ZipArchiveEntry entry, Stream output, ref long expanded, string what)
    {
        using var input = entry.Open();
        var buffer = new byte[81920];
        long written = 0;
        int n;
        while ((n = input.Read(buffer)) > 0)
        {
            written += n;
            expanded += n;
            if (written > entry.Length)
                throw new ArchiveLimitException($"{what}: la entrada {entry.FullName} ocupa más de lo que declara");
            if (expanded > MaxUncompressedBytes)
                throw new ArchiveLimitException($"{what} ocupa más de {Size(MaxUncompressedBytes)} descomprimido");
            output.Write(buffer, 0, n);
        }
    }

    public static string Size(long bytes) => bytes % MiB == 0
        ? (bytes / MiB).ToString(CultureInfo.InvariantCulture) + " MiB"
        : bytes.ToString(CultureInfo.InvariantCulture) + " bytes";
}
