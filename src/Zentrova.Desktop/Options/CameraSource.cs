namespace Zentrova.Desktop.Options;

public enum CameraSourceKind
{
    Virtual,
    Webcam,
    File,
}

/// <summary>Where the camera picture comes from: the virtual desk, a webcam by index, or an image/video file.</summary>
public sealed record CameraSource(CameraSourceKind Kind, int WebcamIndex = 0, string? FilePath = null)
{
    public static readonly CameraSource Virtual = new(CameraSourceKind.Virtual);

    public static bool TryParse(string text, out CameraSource source, out string? error)
    {
        source = Virtual;
        error = null;
        var t = text.Trim();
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

    public override string ToString() => Kind switch
    {
        CameraSourceKind.Webcam => $"webcam:{WebcamIndex}",
        CameraSourceKind.File => FilePath!,
        _ => "virtual",
    };
}
