using Zentrova.Engine.Runtime;
using Zentrova.Engine.Input;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;

namespace Zentrova.Engine.Rendering;

/// <summary>
/// Screen capture, meant for the end of the frame (after <c>Wait.EndOfFrame</c>), when the picture is
/// complete. <see cref="Screen"/> is the composed picture of the frame as a render target, so a texture
/// reads a part of it with <see cref="Texture2D.ReadPixels"/>; it is read once per frame on first use.
/// </summary>
public sealed class ScreenCapture
{
    private readonly World _world;
    private readonly RenderTexture _screen = new(Input.Screen.DefaultWidth, Input.Screen.DefaultHeight, 0) { Name = "screen" };
    private readonly RenderTexture _scene = new(Input.Screen.DefaultWidth, Input.Screen.DefaultHeight, 0) { Name = "scene" };
    private long _readFrame = -1;
    private long _sceneFrame = -1;

    private ScreenCapture(World world) => _world = world;

    public static ScreenCapture Of(World world)
    {
        if (world.Services.TryGet<ScreenCapture>(out var capture) && capture is not null) return capture;
        capture = new ScreenCapture(world);
        world.Services.Register(capture);
        return capture;
    }

    /// <summary>The picture of the current frame; in the headless world the cameras' backgrounds and clear colours.</summary>
    public RenderTexture Screen
    {
        get
        {
            var frame = _world.Time.FrameCount;
            if (_readFrame != frame)
            {
                Backend().ReadScreen(_screen);
                _readFrame = frame;
            }
            return _screen;
        }
    }

    /// <summary>
    /// The cameras' picture of the current frame without the interface over it (hints, buttons, the
    /// scan frame): what the camera sees. Read once per frame on first use.
    /// </summary>
    public RenderTexture Scene
    {
        get
        {
            var frame = _world.Time.FrameCount;
            if (_sceneFrame != frame)
            {
                Backend().ReadScene(_scene);
                _sceneFrame = frame;
            }
            return _scene;
        }
    }

    /// <summary>Forgets this frame's copies, for a backend whose picture changed after it was read.</summary>
    public void Invalidate() => _readFrame = _sceneFrame = -1;

    /// <summary>A new texture of the whole screen.</summary>
    public Texture2D CaptureScreenshotAsTexture() => Screen.ToTexture2D();

    /// <summary>Reads <paramref name="source"/> of the screen (pixels from the lower left) into a texture.</summary>
    public void ReadScreenPixels(Texture2D target, Rect source, int destX = 0, int destY = 0) =>
        target.ReadPixels(Screen, source, destX, destY);

    /// <summary>Reads <paramref name="source"/> of the cameras' picture without the interface (pixels from the lower left) into a texture.</summary>
    public void ReadScenePixels(Texture2D target, Rect source, int destX = 0, int destY = 0) =>
        target.ReadPixels(Scene, source, destX, destY);

    /// <summary>Writes the screen as a PNG file; the folder is created when missing.</summary>
    public void CaptureScreenshot(string path)
    {
        var png = CaptureScreenshotAsTexture();
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, png.EncodeToPng());
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            png.Dispose();
        }
    }

    private IScreenCaptureBackend Backend()
    {
        if (_world.Services.TryGet<IScreenCaptureBackend>(out var backend) && backend is not null) return backend;
        backend = new HeadlessScreenCapture(_world);
        _world.Services.Register(backend);
        return backend;
    }
}
