using Zentrova.Engine.Animation;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.UI;

namespace Zentrova.App.Content;

/// <summary>
/// The page videos of the open book: per-page addresses and flags, the left-page and right-page
/// players with their in-page and full-screen controls. Index 0 is the left page, 1 the right one.
/// </summary>
public class VideoHelperBook : Behaviour
{
    public const string SinVideo = "null";

    public List<string> URLVideos = new();
    public List<bool> FullScreenVideo = new();
    public List<bool> UseChroma = new();

    public VideoHelperBookPlayer?[] VideosPlanes = new VideoHelperBookPlayer?[2];
    /// <summary>[0] plain, [1] chroma-key.</summary>
    public Material?[] VideoMaterial = new Material?[2];
    public GameObject?[] NormalControl = new GameObject?[2];
    public GameObject?[] FullControl = new GameObject?[2];
    public GameObject?[] Controladores = new GameObject?[2];
    public GameObject?[] CamerasVideo = new GameObject?[2];
    public GameObject? botonLPlayFulls;
    public GameObject? botonLPauseFulls;
    public GameObject? botonRPlayFulls;
    public GameObject? botonRPauseFulls;
    public GameObject?[] BotonesRNormal = new GameObject?[2];
    public GameObject?[] BotonesLNormal = new GameObject?[2];
    public Image?[] FondoRLNormal = new Image?[2];
    /// <summary>Background while the buttons are hidden, and while they show.</summary>
    public Color[] ColoresFondo = [Color.Clear, Color.White];
    public List<GameObject?> BotonesDerechos = new();
    public List<GameObject?> BotonesIzquierdos = new();
    public GameObject? BotonesRevista;
    public Animator? Notificacion;
    public Notificacion? Notifi;

    /// <summary>The reader whose page turns a full-screen video blocks.</summary>
    public ControlLibro? libro;

    public int PaginaActual;
    public int last;
    public bool NormalButtonState = true;

    /// <summary>An address that names a video: not "null" and not empty (a page whose fields were missing).</summary>
    public static bool TieneVideo(string? url) => !string.IsNullOrEmpty(url) && url != SinVideo;

    public void SetVideos(IEnumerable<string> links, IEnumerable<bool> croma, IEnumerable<bool> fullScreen)
    {
        URLVideos = links.ToList();
        UseChroma = croma.ToList();
        FullScreenVideo = fullScreen.ToList();
    }

    public void VaciarListas()
    {
        URLVideos.Clear();
        FullScreenVideo.Clear();
        UseChroma.Clear();
    }

    /// <summary>Points the players at the spread <paramref name="pagina"/>: left at page 2n − 1, right at 2n.</summary>
    public void UpdateVideos(int pagina)
    {
        PaginaActual = pagina;
        if (pagina != 0 && Url(2 * pagina - 1) is { } izquierda) VideosPlanes[0]?.SetFile(izquierda);
        if (pagina != URLVideos.Count / 2 && Url(2 * pagina) is { } derecha) VideosPlanes[1]?.SetFile(derecha);
    }

    private string? Url(int page) => page >= 0 && page < URLVideos.Count ? URLVideos[page] : null;

    /// <summary>Plays the right (true) or left video: full screen when the page wants it, else in place; the other player stops.</summary>
    public void PlayVideoDir(bool dir)
    {
        var lado = dir ? 1 : 0;
        if (VideosPlanes[lado] is not { } player) return;
        if (player.FullScreen)
        {
            PlayFullScreen(lado, true);
            player.Play();
            Notificacion?.SetBool("state", true);
            if (Notifi is not null) Notifi.PosMove = 0;
        }
        else
        {
            player.Play();
            SettingsButtonsNormal(lado, false);
        }
        VideosPlanes[1 - lado]?.Stop();
    }

    /// <summary>Switches one side's full-screen view on or off; page turns stop while it is on.</summary>
    public void PlayFullScreen(int videoPos, bool state)
    {
        if (videoPos == 1)
        {
            CamerasVideo[1]?.SetActive(state);
            CamerasVideo[0]?.SetActive(false);
            botonRPlayFulls?.SetActive(!state);
            botonRPauseFulls?.SetActive(state);
            OcultarBotones(1, state);
        }
        else
        {
            CamerasVideo[0]?.SetActive(state);
            CamerasVideo[1]?.SetActive(false);
            botonLPlayFulls?.SetActive(!state);
            botonLPauseFulls?.SetActive(state);
            OcultarBotones(0, state);
        }
        if (libro is not null) libro.CanChangePage = !state;
        BotonesRevista?.SetActive(!state);
    }

    public void SettingsButtonsNormal(int pos, bool state)
    {
        GameObject?[] botones;
        if (pos == 1) botones = BotonesRNormal;
        else if (pos == 0) botones = BotonesLNormal;
        else return;
        foreach (var b in botones) b?.SetActive(state);
        if (FondoRLNormal.ElementAtOrDefault(pos) is { } fondo)
            fondo.Color = ColoresFondo.ElementAtOrDefault(state ? 1 : 0);
    }

    public void MostrarReproductor(int pos)
    {
        if (pos == last)
        {
            SettingsButtonsNormal(0, false);
            SettingsButtonsNormal(1, true);
            last = 2;
            return;
        }
        var lado = pos != 0 ? 1 : 0;
        SettingsButtonsNormal(lado, true);
        SettingsButtonsNormal(1 - lado, false);
        last = lado;
    }

    public void OcultarMostrarNormal(int pos)
    {
        SettingsButtonsNormal(pos, NormalButtonState);
        NormalButtonState = !NormalButtonState;
    }

    public void StopVideos()
    {
        VideosPlanes[0]?.Stop();
        VideosPlanes[1]?.Stop();
    }

    public void stopNormalVideo(int pos)
    {
        SettingsButtonsNormal(pos, false);
        StopVideos();
    }

    public void PauseVideos(int pos)
    {
        VideosPlanes.ElementAtOrDefault(pos)?.Pause();
        if (pos == 0)
        {
            botonLPlayFulls?.SetActive(true);
            botonLPauseFulls?.SetActive(false);
        }
        else
        {
            botonRPlayFulls?.SetActive(true);
            botonRPauseFulls?.SetActive(false);
        }
    }

    /// <summary>Resumes one side's video from the full-screen view's play button.</summary>
    public void ReanudarPantallaCompleta(int pos)
    {
        VideosPlanes.ElementAtOrDefault(pos)?.Play();
        if (pos == 0)
        {
            botonLPlayFulls?.SetActive(false);
            botonLPauseFulls?.SetActive(true);
        }
        else
        {
            botonRPlayFulls?.SetActive(false);
            botonRPauseFulls?.SetActive(true);
        }
    }

    public void BackFullScreen(int pos)
    {
        StopVideos();
        PlayFullScreen(pos, false);
    }

    public void PlayThisFullScreen(int pos)
    {
        PlayFullScreen(pos, true);
        SettingsButtonsNormal(pos, false);
        VideosPlanes.ElementAtOrDefault(pos)?.Play();
    }

    public void OcultarBotones(int pos, bool state)
    {
        World.Log.Info("Ocultando botones");
        for (var i = 0; i < BotonesDerechos.Count; i++)
        {
            if (state)
            {
                var lista = pos == 0 ? BotonesIzquierdos : BotonesDerechos;
                if (i < lista.Count) lista[i]?.SetActive(false);
            }
            else
            {
                BotonesDerechos.ElementAtOrDefault(0)?.SetActive(true);
                BotonesIzquierdos.ElementAtOrDefault(0)?.SetActive(true);
            }
        }
    }

    /// <summary>Leaves full screen on whichever side shows it (the book is closing).</summary>
    public void SalirPantallaCompleta()
    {
        for (var lado = 0; lado < 2; lado++)
            if (CamerasVideo[lado] is { ActiveSelf: true }) PlayFullScreen(lado, false);
    }

    // ---- the reader's refresh after a turn ----

    /// <summary>The plain or chroma-key material on one side's plane.</summary>
    public void MaterialDePlano(int lado, bool croma)
    {
        if (VideosPlanes[lado]?.Plano is { } plano && VideoMaterial.ElementAtOrDefault(croma ? 1 : 0) is { } m) plano.SharedMaterial = m;
    }

    /// <summary>Shows or hides one side's plane, full-screen button and (unless null) in-page controls.</summary>
    public void MostrarLado(int lado, bool plano, bool pantallaCompleta, bool? enPagina)
    {
        VideosPlanes[lado]?.MostrarPlano(plano);
        FullControl[lado]?.SetActive(pantallaCompleta);
        if (enPagina is { } mostrar) NormalControl[lado]?.SetActive(mostrar);
    }

    /// <summary>Readies one side for page <paramref name="page"/>'s video: material, controls, address and full-screen flag.</summary>
    public void PrepararLado(int lado, int page)
    {
        MaterialDePlano(lado, page < UseChroma.Count && UseChroma[page]);
        Controladores[lado]?.SetActive(true);
        var soloPantallaCompleta = page < FullScreenVideo.Count && FullScreenVideo[page];
        if (VideosPlanes[lado] is { } player)
        {
            player.SetFile(URLVideos[page]);
            player.FullScreen = soloPantallaCompleta;
        }
        MostrarLado(lado, plano: true, pantallaCompleta: true, enPagina: !soloPantallaCompleta);
    }
}
