using Zentrova.Engine.AR;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Vision.Ar;
using Zentrova.Vision.Feeds;

namespace Zentrova.App.Ar;

/// <summary>
/// Joins the scene's AR camera to the AR session: when the host has registered a camera feed but
/// started no tracking, tracking starts on that feed; with a camera the object gets the engine's AR
/// camera, whose frame system shows the feed behind the scene with the feed's projection.
/// </summary>
public sealed class CamaraAR : Behaviour
{
    protected override void Awake()
    {
        if (GetComponent<Camera>() is { } camara)
        {
            // Cards are held a few centimetres to a metre from the camera.
            camara.NearClipPlane = 0.01f;
            camara.FarClipPlane = 200f;
        }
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
        // Without a camera the camera keeps whatever background its host gives it.
        if (sesion.Backend is not null && GetComponent<ArCamera>() is null) GameObject.AddComponent<ArCamera>();
    }
}
