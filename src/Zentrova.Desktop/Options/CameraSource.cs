/*
 * Turns the text of the --camera option into a value that says where pictures come from, and back
 * into text. TryParse splits off a trailing frame size, then TryParseSource recognises the rest.
 * Mistakes come back as messages instead of exceptions, and DesktopOptions.Parse passes them on.
 */
namespace Zentrova.Desktop.Options;

public enum CameraSourceKind
{
    Virtual,
    Webcam,
    File,
}

/// <summary>
/// Where the camera picture comes from: the virtual desk, a webcam by index, or an image/video file,
/// optionally with a frame size ("@1280x720") that the feed delivers.
/// </summary>
public sealed record CameraSource(CameraSourceKind Kind, int WebcamIndex = 0, string? FilePath = null, string? FrameSize = null)
{
    public static readonly CameraSource Virtual = new(CameraSourceKind.Virtual);

    private static readonly System.Text.RegularExpressions.Regex SizeSuffix = new(@"@(\d{2,5})x(\d{2,5})$", System.Text.RegularExpressions.RegexOptions.IgnoreCase);

    public static bool TryParse(string text, out CameraSource source, out string? error)
    {
        var t = text.Trim();
        var size = SizeSuffix.Match(t);
        // An existing file wins over the size reading: a picture really named "desk@640x480" is
        // opened under that whole name, with no frame size.
        if (!size.Success || File.Exists(t)) return TryParseSource(t, out source, out error);
        if (!TryParseSource(t[..size.Index], out source, out error)) return false;
        // "webcam:0@1280X720" matches at index 8, so "webcam:0" is parsed on its own and FrameSize
        // becomes "1280x720", with a lower-case x whatever was typed.
        source = source with { FrameSize = $"{size.Groups[1].Value}x{size.Groups[2].Value}" };
        return true;
    }

    private static bool TryParseSource(string t, out CameraSource source, out string? error)
    {
        // Set before any check, so a failed parse also leaves Virtual here; only the return value
        // tells failure from a real "virtual".
        source = Virtual;
        error = null;
        if (t.Equals("virtual", StringComparison.OrdinalIgnoreCase)) return true;
        if (t.Equals("webcam", StringComparison.OrdinalIgnoreCase))
        {
            source = new CameraSource(CameraSourceKind.Webcam);
            return true;
        }
        if (t.StartsWith("webcam:", StringComparison.OrdinalIgnoreCase))
        {
            if (int.TryParse(t[7..], out var index) && index >= 0)
            {
                source = new CameraSource(CameraSourceKind.Webcam, index);
                return true;
            }
            error = $"--camera: \"{t[7..]}\" is not a webcam number (0, 1, ...).";
            return false;
        }
        if (t.Length > 0 && File.Exists(t))
        {
            source = new CameraSource(CameraSourceKind.File, FilePath: Path.GetFullPath(t));
            return true;
        }
        error = $"--camera: expected virtual, webcam, webcam:N or an existing image or video file; \"{t}\" is none of these.";
        return false;
    }

    /// <summary>The "@WxH" to add to the feed's option, or nothing.</summary>
    public string SizeSuffixText => FrameSize is null ? "" : "@" + FrameSize;

    public override string ToString() => Kind switch
    {
        CameraSourceKind.Webcam => $"webcam:{WebcamIndex}",
        CameraSourceKind.File => FilePath!,
        _ => "virtual",
    } + SizeSuffixText;
}
