namespace Zentrova.Vision.Feeds;

/// <summary>
/// Opens a feed from its command-line form: "virtual" (the default; "virtual:PICTURE" puts that picture
/// on the card), "webcam" or "webcam:N", and otherwise a picture or video file ("file:PATH" or just PATH).
/// Any of them may end in "@WIDTHxHEIGHT" for the frame size, as in "webcam:0@1280x720": the virtual
/// camera renders at that size, a webcam is asked for it, and pictures and videos are scaled to fit it.
/// </summary>
public static class CameraFeeds
{
    private static readonly HashSet<string> PictureExtensions = new(StringComparer.OrdinalIgnoreCase)
        { ".png", ".jpg", ".jpeg", ".bmp", ".webp", ".tif", ".tiff", ".pgm", ".ppm" };

    public static ICameraFeed Open(string? option, DeskOptions? deskOptions = null)
    {
        var source = string.IsNullOrWhiteSpace(option) ? "virtual" : option.Trim();
        var size = SplitSize(ref source);
        if (size is { } wanted)
            deskOptions = (deskOptions ?? new DeskOptions()) with { Width = wanted.Width, Height = wanted.Height, Intrinsics = null };
        if (source.Equals("virtual", StringComparison.OrdinalIgnoreCase))
            return new VirtualCameraFeed(options: deskOptions);
        if (source.StartsWith("virtual:", StringComparison.OrdinalIgnoreCase))
        {
            var feed = new VirtualCameraFeed(options: deskOptions);
            try
            {
                feed.SetCard(source["virtual:".Length..]);
            }
            catch
            {
                feed.Dispose();
                throw;
            }
            return feed;
        }
        if (source.Equals("webcam", StringComparison.OrdinalIgnoreCase))
            return size is { } s0 ? CaptureFeed.OpenWebcam(0, s0.Width, s0.Height) : CaptureFeed.OpenWebcam(0);
        if (source.StartsWith("webcam:", StringComparison.OrdinalIgnoreCase))
        {
            var n = source["webcam:".Length..];
            if (!int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index))
                throw new ArgumentException($"camera option '{source}': the webcam number must be a whole number, as in webcam:1", nameof(option));
            return size is { } s1 ? CaptureFeed.OpenWebcam(index, s1.Width, s1.Height) : CaptureFeed.OpenWebcam(index);
        }
        var path = source.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? source["file:".Length..] : source;
        if (!File.Exists(path))
            throw new FileNotFoundException($"camera option '{source}': expected virtual, webcam[:N] or an existing picture or video file", path);
        return PictureExtensions.Contains(Path.GetExtension(path)) ? new ImageFileFeed(path, fit: size) : CaptureFeed.OpenVideo(path, size);
    }

    /// <summary>Largest frame side a feed may be asked for.</summary>
    public const int MaxSide = 8192;

    /// <summary>Takes a trailing "@WIDTHxHEIGHT" off the option; null when there is none.</summary>
    private static OpenCvSharp.Size? SplitSize(ref string source)
    {
        var at = source.LastIndexOf('@');
        if (at < 0) return null;
        var text = source[(at + 1)..];
        var x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || !int.TryParse(text[..x], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(text[(x + 1)..], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var h))
        {
            // A file name may hold an '@' of its own; only a size after the last one counts.
            if (File.Exists(source.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? source[5..] : source)) return null;
            throw new ArgumentException($"camera option '{source}': the frame size after '@' must read WIDTHxHEIGHT, as in @1280x720", "option");
        }
        if (w < 16 || h < 16 || w > MaxSide || h > MaxSide)
            throw new ArgumentException($"camera option '{source}': a frame of {w}x{h} is out of range (16 to {MaxSide} pixels a side)", "option");
        source = source[..at];
        return new OpenCvSharp.Size(w, h);
    }
}
