using Zentrova.Engine.Audio;

namespace Zentrova.Engine.Video;

/// <summary>Tells from a file's first bytes whether it holds video, audio, or neither.</summary>
public static class MediaSniffer
{
    public enum Kind { Unknown, Video, Audio }

    public static Kind Detect(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 12 && head.Slice(4, 4).SequenceEqual("ftyp"u8))
        {
            // MP4 family; audio-only brands carry sound alone.
            var brand = head.Slice(8, 4);
            return brand.SequenceEqual("M4A "u8) || brand.SequenceEqual("M4B "u8) ? Kind.Audio : Kind.Video;
        }
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head.Slice(8, 4).SequenceEqual("AVI "u8)) return Kind.Video;
        if (head.Length >= 4 && head[0] == 0x1A && head[1] == 0x45 && head[2] == 0xDF && head[3] == 0xA3) return Kind.Video;
        if (head.Length >= 8 && head.Slice(4, 4).SequenceEqual("moov"u8)) return Kind.Video;
        // OGG may hold Theora video; without a demuxer here it counts as audio, as Vorbis files are.
        return AudioClip.Sniff(head) != AudioFormat.Unknown ? Kind.Audio : Kind.Unknown;
    }

    public static Kind DetectFile(string path)
    {
        Span<byte> head = stackalloc byte[64];
        using var f = File.OpenRead(path);
        var n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        return Detect(head[..n]);
    }
}
