using System.Text;
using OpenCvSharp;
using Zentrova.Server.Channels;
using Zentrova.Server.Storage;

namespace Zentrova.Server.Demo;

/// <summary>What a demo contributor works with: the channels being built, the file tree, the store and a fixed seed.</summary>
public sealed class DemoContext
{
    public const int Seed = 2026;

    private readonly IProgress<string>? _progress;

    internal DemoContext(ContentServerOptions options, ContentDatabase db, bool quick, IProgress<string>? progress)
    {
        Options = options;
        Db = db;
        Quick = quick;
        _progress = progress;
    }

    public ContentServerOptions Options { get; }

    public ContentDatabase Db { get; }

    /// <summary>Small pictures and short videos, for tests; names and structure stay the same.</summary>
    public bool Quick { get; }

    /// <summary>The channels of the catalogue by id, stored once every contributor has run.</summary>
    public SortedDictionary<string, ChannelRecord> Channels { get; } = new(StringComparer.Ordinal);

    public IEnumerable<ChannelRecord> OfCategory(params int[] categories) =>
        Channels.Values.Where(c => categories.Contains(c.Category));

    /// <summary>A generator that depends only on the fixed seed and the given name.</summary>
    public static Random RandomFor(string name)
    {
        var h = Seed;
        foreach (var ch in name) h = unchecked(h * 31 + ch);
        return new Random(h);
    }

    public void Report(string message) => _progress?.Report(message);

    /// <summary>Full path of a file in the content tree (served under /zentrova/); creates its folder.</summary>
    public string ContentPath(string relative)
    {
        var path = Path.GetFullPath(Path.Combine(Options.ContentFolder, relative));
        if (!path.StartsWith(Path.GetFullPath(Options.ContentFolder), StringComparison.Ordinal))
            throw new ArgumentException($"'{relative}' leaves the content folder");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        return path;
    }

    /// <summary>The address member value for a file of the tree; the server turns it into a full address.</summary>
    public static string TreeAddress(string relative) => "/zentrova/" + relative.Replace('\\', '/');

    public void WriteJpeg(string relative, Mat image, int quality = 92) =>
        Cv2.ImWrite(ContentPath(relative), image, new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));

    public void WritePng(string relative, Mat image) => Cv2.ImWrite(ContentPath(relative), image);

    public void WriteText(string relative, string text) => File.WriteAllText(ContentPath(relative), text, new UTF8Encoding(false));

    public void WriteBytes(string relative, byte[] bytes) => File.WriteAllBytes(ContentPath(relative), bytes);
}
