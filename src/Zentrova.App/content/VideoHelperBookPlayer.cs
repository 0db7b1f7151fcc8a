using Zentrova.App.Core;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Video;

namespace Zentrova.App.Content;

/// <summary>
/// One page's video surface: a file address and a full-screen flag, the engine player, and the plane
/// on the page that shows the picture only once it plays (the printed page shows until then).
/// </summary>
public class VideoHelperBookPlayer : Behaviour
{
    /// <summary>The page video's address as the magazine description gives it.</summary>
    public string m_strFileName = "";

    /// <summary>The page's video plays only full screen.</summary>
    public bool FullScreen;

    public VideoPlayer? videoPlayer;

    /// <summary>The plane on the page, a child of this object.</summary>
    public MeshRenderer? Plano;

    /// <summary>True from play until stop: a paused video keeps its picture on the page.</summary>
    public bool EnUso { get; private set; }

    /// <summary>The texture the player draws into, for the full-screen view.</summary>
    public Texture? Textura => videoPlayer?.Texture;

    public void SetFile(string url)
    {
        m_strFileName = url ?? "";
        if (videoPlayer is null) return;
        var direccion = Resolver(m_strFileName);
        if (direccion.Length > 0 && !ConversionesCanal.DireccionWeb(direccion))
        {
            // Page videos are named by the magazine's description: web addresses only, never this machine's files.
            World.Log.Info("Vídeo de página no permitido (solo http o https): " + direccion);
            direccion = "";
        }
        if (direccion != videoPlayer.Url) EnUso = false;
        videoPlayer.Url = direccion;
    }

    /// <summary>Descriptions name the server's files by their path ("/zentrova/..."); the content server's files host completes them.</summary>
    private string Resolver(string url)
    {
        if (!url.StartsWith('/') || url.StartsWith("//", StringComparison.Ordinal)) return url;
        return World.Services.TryGet<ServidorContenidos>(out var servidor) ? servidor.Archivos + url : url;
    }

    public void Play()
    {
        if (videoPlayer is null || !VideoHelperBook.TieneVideo(m_strFileName)) return;
        EnUso = true;
        videoPlayer.Play();
    }

    public void Pause() => videoPlayer?.Pause();

    public void Stop()
    {
        EnUso = false;
        videoPlayer?.Stop();
    }

    public bool IsPlaying => videoPlayer?.IsPlaying ?? false;

    public void MostrarPlano(bool visible) => Plano?.GameObject.SetActive(visible);

    protected override void Update()
    {
        if (Plano is not null) Plano.Enabled = EnUso && !FullScreen && (videoPlayer?.IsPrepared ?? false);
    }
}
