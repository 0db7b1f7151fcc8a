using OpenCvSharp;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Imaging;

namespace Zentrova.App.Testing;

/// <summary>
/// Shows a camera feed as the background of the camera on the same object, so the composed screen
/// (and with it the scanner's snapshot) holds the camera image. Refreshes a few times a second.
/// </summary>
public sealed class FondoCamaraVirtual : Behaviour
{
    public ICameraFeed? Feed;
    public float Intervalo = 0.1f;

    private Texture2D? _textura;
    private double _siguiente = double.NegativeInfinity;

    /// <summary>Reads a new frame on the next step, whatever the interval.</summary>
    public void Refrescar() => _siguiente = double.NegativeInfinity;

    protected override void Update()
    {
        if (Feed is null || GetComponent<Camera>() is not { } camara) return;
        var ahora = World.Time.TimeAsDouble;
        if (ahora < _siguiente) return;
        _siguiente = ahora + Intervalo;

        using var frame = Feed.Read();
        if (frame is null) return;
        var rgba = MatConvert.ToRgba(frame.Image, bottomUp: false);
        _textura ??= new Texture2D(frame.Image.Cols, frame.Image.Rows, TextureFormat.RGBA32) { Name = "camara" };
        _textura.LoadRgbaTopDown(rgba, frame.Image.Cols, frame.Image.Rows);
        _textura.Apply(false);
        camara.BackgroundTexture = _textura;
        camara.ClearFlags = CameraClearFlags.SolidColor;
    }

    protected override void OnDestroy() => _textura?.Dispose();
}
