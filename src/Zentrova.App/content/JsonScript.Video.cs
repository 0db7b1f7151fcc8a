using System.Globalization;
using System.Numerics;
using System.Text;
using Zentrova.App.Core;
using Zentrova.Engine.Json;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;
using Screen = Zentrova.Engine.Input.Screen;

namespace Zentrova.App.Content;

// The dispatcher's video steps: video channels, sheets with a video and 360 videos.
public partial class JsonScript
{
    /// <summary>Height over width of the screens the full-screen camera size was tuned on.</summary>
    public const float AspectoBase = 1.773684f;

    /// <summary>The plane with the video player and its mesh renderer.</summary>
    public GameObject? VideoPlane;

    /// <summary>The object whose canvas holds the video controls.</summary>
    public GameObject? CanvasOut;

    /// <summary>The orthographic camera of the full-screen view.</summary>
    public Camera? FullScreen;
    public float InitialCamSize = 1f;

    /// <summary>Runs the category-row reading for the video presenters and waits for it.</summary>
    public IEnumerator<Wait> IniciarConsultaVideo(string canal, bool MultiCanal, bool Vr_Video)
    {
        yield return StartSequence(GetHoldedCanal(this, MultiCanal, Vr_Video));
    }

    public void ObtenerVideoData(string canal, bool MultiCanal, bool Vr_Video) =>
        StartSequence(IniciarConsultaVideo(canal, MultiCanal, Vr_Video));

    /// <summary>Shows a channel's video on the plane (or the 360 sphere).</summary>
    public void ProcessVideo(JsonInfoCanalVideo JSonCode, bool Vr_Video, bool MultiCanal)
    {
        GuardarVideo(JSonCode);
        VideoPlane?.SetActive(true);
        var player = VideoPlane?.GetComponent<VideoTexturePlayer>();
        if (player is null) Log("No hay reproductor de video en el plano");
        player?.Stop();
        player?.SetVideoLink(JSonCode, JSonCode.UseCroma == 1, Vr_Video);
        ApplyVideoTransform(JSonCode);
        if (Vr_Video && VideoPlane is not null) VideoPlane.Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>The record as JSON in "canales/video/{Canalid}/{canal}.txt"; nothing reads it back.</summary>
    private void GuardarVideo(JsonInfoCanalVideo video)
    {
        var canal = CanalesList.Canales.Count > 0 ? CanalesList.Canales[0].canal.Trim() : "";
        if (!ConversionesCanal.IdValido(canal))
        {
            Log("Id de canal no válido, no se guarda el video: \"" + canal + "\"");
            return;
        }
        if (string.IsNullOrEmpty(fullpathCacheVideo)) fullpathCacheVideo = new Zentrova.App.Cache.CacheTree(DataFolder).VideoFolder;
        var carpeta = fullpathCacheVideo + video.Canalid.ToString(CultureInfo.InvariantCulture) + "/";
        try
        {
            Directory.CreateDirectory(carpeta);
            FileStore.WriteAllBytesAtomic(carpeta + canal + ".txt", Encoding.UTF8.GetBytes(JsonMapper.ToJson(video)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log("No se pudo guardar el video del canal " + canal + ": " + e.Message);
        }
    }

    /// <summary>The full-screen camera size for a screen and a plane height.</summary>
    public static float TamanoCamaraPantallaCompleta(int screenWidth, int screenHeight, float scaleY) =>
        ((float)screenHeight / screenWidth - AspectoBase) * 0.3137f + (scaleY + 0.05f);

    /// <summary>Places the plane by the record and sizes the full-screen camera.</summary>
    public void ApplyVideoTransform(JsonInfoCanalVideo json)
    {
        if (FullScreen is not null) FullScreen.OrthographicSize = InitialCamSize;
        if (VideoPlane is not null) VideoPlane.Transform.Rotation = Quaternion.Identity;
        if (CanvasOut?.GetComponent<Canvas>() is { } canvas) canvas.Enabled = true;

        var screen = World.Services.TryGet<Screen>(out var s) && s is not null ? s : new Screen();
        if (FullScreen is not null)
            FullScreen.OrthographicSize = TamanoCamaraPantallaCompleta(screen.Width, screen.Height, json.scale_y);

        string F(float v) => v.ToString(CultureInfo.InvariantCulture);
        Log("Datos finales para el vído: " + F(json.pos_x) + " - " + F(json.pos_y) + " - " + F(json.pos_z));

        var player = VideoPlane?.GetComponent<VideoTexturePlayer>();
        if (VideoPlane is not null)
        {
            var t = VideoPlane.Transform;
            t.LocalPosition = new Vector3(json.pos_x, json.pos_y, json.pos_z);
            t.LocalRotation = Quaternion.Identity;
            t.Rotate(new Vector3(json.rot_x, 0f, 0f), relativeToSelf: true);
        }
        player?.Stop();
        if (VideoPlane is not null) VideoPlane.Transform.LocalScale = new Vector3(json.scale_x, json.scale_y, json.scale_z);

        Notifi?.Loaded();
        Descarga?.SetBool("state", true);
    }

    /// <summary>
    /// After a channel: its video stops and the plane, the 360 sphere's video, the controls and the
    /// full-screen view go away. The plane keeps its placement for the next video channel.
    /// </summary>
    public void OcultarVideo()
    {
        if (VideoPlane?.GetComponent<VideoTexturePlayer>() is { } player)
        {
            player.Stop();
            player.LineaTiempoMenu?.SetActive(false);
        }
        VideoPlane?.SetActive(false);
        if (CanvasOut?.GetComponent<Canvas>() is { } canvas) canvas.Enabled = false;
        FullScreen?.GameObject.SetActive(false);
    }
}
