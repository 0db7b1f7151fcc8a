using System.Buffers.Binary;
using System.IO.Compression;

namespace Zentrova.Engine.Tests.Models;

/// <summary>Zip archives that would be huge once expanded, built cheaply: empty stored entries, or
/// headers that declare sizes the data does not have. Nothing here ever fills the disk.</summary>
public static class ArchiveBombs
{
    /// <summary><paramref name="count"/> empty stored entries, the first named <paramref name="first"/>.</summary>
    public static byte[] ManyEntries(int count, string first = "modelo.glb", byte[]? firstBytes = null)
    {
        using var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = z.CreateEntry(first, CompressionLevel.NoCompression).Open()) s.Write(firstBytes ?? []);
            for (var i = 1; i < count; i++) z.CreateEntry("e" + i, CompressionLevel.NoCompression);
        }
        return ms.ToArray();
    }

    /// <summary>One small deflated entry whose local and central headers say it expands to <paramref name="declared"/> bytes.</summary>
    public static byte[] Declaring(long declared, string name = "modelo.glb", byte[]? content = null)
    {
        using var ms = new MemoryStream();
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        using (var s = z.CreateEntry(name, CompressionLevel.Optimal).Open())
            s.Write(content ?? new byte[1024]);
        var zip = ms.ToArray();
        var size = checked((uint)declared);
        PatchAfter(zip, 0x04034b50, 22, size); // local file header: uncompressed size
        PatchAfter(zip, 0x02014b50, 24, size); // central directory header: uncompressed size
        return zip;
    }

    private static void PatchAfter(byte[] zip, uint signature, int offset, uint value)
    {
        for (var i = 0; i + 4 <= zip.Length; i++)
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip.AsSpan(i)) == signature)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(i + offset), value);
                return;
            }
        throw new InvalidOperationException("signature not found");
    }
}
