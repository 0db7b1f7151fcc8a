namespace Zentrova.Vision.Feeds;

/// <summary>
/// Opens a feed from its command-line form: "virtual" (the default; "virtual:PICTURE" puts that picture
/// on the card), "webcam" or "webcam:N", and otherwise a picture or video file ("file:PATH" or just PATH).
/// </summary>
public static class CameraFeeds
{
    private static readonly HashSet<string> PictureExtensions = new(StringComparer.OrdinalIgnoreCase)
        { ".png", ".jpg", ".jpeg", ".bmp", ".webp", ".tif", ".tiff", ".pgm", ".ppm" };

    public static ICameraFeed Open(string? option, DeskOptions? deskOptions = null)
    {
        var source = string.IsNullOrWhiteSpace(option) ? "virtual" : option.Trim();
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
            return CaptureFeed.OpenWebcam(0);
        if (source.StartsWith("webcam:", StringComparison.OrdinalIgnoreCase))
        {
            var n = source["webcam:".Length..];
            if (!int.TryParse(n, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index))
                throw new ArgumentException($"camera option '{source}': the webcam number must be a whole number, as in webcam:1", nameof(option));
            return CaptureFeed.OpenWebcam(index);
        }
        var path = source.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? source["file:".Length..] : source;
        if (!File.Exists(path))
            throw new FileNotFoundException($"camera option '{source}': expected virtual, webcam[:N] or an existing picture or video file", path);
        return PictureExtensions.Contains(Path.GetExtension(path)) ? new ImageFileFeed(path) : CaptureFeed.OpenVideo(path);
    }
}
