namespace Zentrova.Server.Community;

/// <summary>Tells a video file by its first bytes: MP4, MOV and 3GP ("ftyp" box) or WebM and Matroska (EBML).</summary>
internal static class UploadKind
{
    public static async Task<bool> IsVideoAsync(Stream s, CancellationToken ct)
    {
        var head = new byte[12];
        var n = 0;
        while (n < head.Length)
        {
            var r = await s.ReadAsync(head.AsMemory(n), ct);
            if (r == 0) break;
            n += r;
        }
        return IsVideo(head.AsSpan(0, n));
    }

    public static bool IsVideo(ReadOnlySpan<byte> head) =>
        (head.Length >= 8 && head.Slice(4, 4).SequenceEqual("ftyp"u8)) ||
        (head.Length >= 4 && head[0] == 0x1A && head[1] == 0x45 && head[2] == 0xDF && head[3] == 0xA3);
}
