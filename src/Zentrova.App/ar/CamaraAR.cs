using Zentrova.App.Testing;
using Zentrova.Engine.AR;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Vision.Ar;
using Zentrova.Vision.Feeds;

namespace Zentrova.App.Ar;

/// <summary>
/// Joins the scene's AR camera to the AR session: starts the session on the world's camera feed when
/// there is one, shows the feed behind the scene cropped to the screen's shape, and gives the camera
/// the feed's field of view so content lines up with the picture.
/// </summary>
public sealed class CamaraAR : Behaviour
{
    private ArCamera? _ar;
    private Camera? _camara;

    protected override void Awake()
    {
        _ar = GetComponent<ArCamera>() ?? GameObject.AddComponent<ArCamera>();
        _camara = GetComponent<Camera>();
        var sesion = ArSession.Of(World);
        if (sesion.Backend is null && World.Services.TryGet<ICameraFeed>(out var feed) && feed is not null)
        {
            try
            {
                ArSession.Start(World, new VisionArBackend(new FeedPrestado(feed)));
            }
            catch (Exception e) when (e is InvalidOperationException or IOException or OpenCvSharp.OpenCVException)
            {
                World.Log.Error("No se pudo iniciar el seguimiento de la cámara: " + e.Message);
            }
        }
        if (_camara is not null)
        {
            _camara.NearClipPlane = 0.01f;
            _camara.FarClipPlane = 200f;
        }
    }

    protected override void LateUpdate()
    {
        if (_camara is null || _ar is null) return;
        var k = _ar.Intrinsics;
        var aspectoPantalla = (float)_camara.PixelWidth / _camara.PixelHeight;
        var aspectoFeed = (float)k.Width / k.Height;
        // Cover the screen: the feed's surplus width (or height) is cut off evenly on both sides.
        Rect uv;
        double altoVisible;
        if (aspectoFeed > aspectoPantalla)
        {
            var ancho = aspectoPantalla / aspectoFeed;
            uv = new Rect((1f - ancho) / 2f, 0f, ancho, 1f);
            altoVisible = k.Height;
        }
        else
        {
            var alto = aspectoFeed / aspectoPantalla;
            uv = new Rect(0f, (1f - alto) / 2f, 1f, alto);
            altoVisible = k.Height * alto;
        }
        _camara.FieldOfView = (float)(2.0 * Math.Atan(altoVisible / 2.0 / k.Fy) * 180.0 / Math.PI);
        if (_ar.Session.Backend is null || GetComponent<FondoCamaraVirtual>() is not null) return;
        _camara.BackgroundTexture = _ar.BackgroundTexture;
        _camara.BackgroundUvRect = uv;
    }
}
