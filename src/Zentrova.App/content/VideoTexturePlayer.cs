using System.Numerics;
using Zentrova.App.Core;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;
using Zentrova.Engine.Video;

namespace Zentrova.App.Content;

/// <summary>
/// The app's side of a video surface: sets a channel's video address on the engine player, picks the
/// flat plane or the 360 sphere, the plain or chroma-key material, the quality suffix of the address,
/// and keeps the surface hidden until the video can play.
/// </summary>
public partial class VideoTexturePlayer : Behaviour
{
    public const string Mp4 = ".mp4";

    public VideoPlayer? videoPlayer;
    public string m_strFileName = "";

    /// <summary>The address before any quality suffix; "null" until first set.</summary>
    public string StringFileName = "null";

    /// <summary>Quality suffixes, index = quality level.</summary>
    public string[] QualityStrings = [];
    public int ActualQuality;

    /// <summary>The four quality buttons of the normal and of the full-screen controls.</summary>
    public GameObject?[] botones = new GameObject?[4];
    public GameObject?[] botonesScreen = new GameObject?[4];

    /// <summary>[0] a button not selected, [1] the selected one.</summary>
    public Color[] Colores = [Color.White, Color.White];

    /// <summary>[0] plain video material, [1] chroma-key material.</summary>
    public Material?[] materialesCroma = new Material?[2];

    /// <summary>The object that shows the video.</summary>
    public GameObject?[] m_TargetMaterial = new GameObject?[1];
    public GameObject? SphereTargetMat;
    public GameObject? NormalTargetMat;
    public bool VR_VIDEO;
    public GameObject? FullScreenButton;
    public GameObject? LineaTiempoMenu;

    /// <summary>Shown on the surface until the first frame.</summary>
    public Texture2D? baseTexture;
    public bool initialState;
    public bool LiberarBarra;

    /// <summary>The title banner, lowered when the first frame shows.</summary>
    public Notificacion? Notifi;

    /// <summary>Shown when the channel's video cannot be played, with the reason after it.</summary>
    public const string AvisoVideoFallido = "No se pudo reproducir el vídeo del canal";

    [NotCopied]
    private VideoPlayer? _vigilado;

    private GameObject? Superficie => m_TargetMaterial.Length > 0 ? m_TargetMaterial[0] : null;

    private MeshRenderer? RendererSuperficie => Superficie is { IsDestroyed: false } s ? s.GetComponent<MeshRenderer>() : null;

    public void Play()
    {
        if (videoPlayer is not null) videoPlayer.Play();
    }

    public void Pause()
    {
        if (videoPlayer is not null) videoPlayer.Pause();
    }

    public void Stop()
    {
        if (videoPlayer is not null) videoPlayer.Stop();
    }

    /// <summary>Loads a channel's video: surface, material and key, then plays.</summary>
    public void SetVideoLink(JsonInfoCanalVideo linkVideo, bool Croma, bool Video_Vr)
    {
        VR_VIDEO = Video_Vr;
        VigilarErrores();
        var videolink = linkVideo.videolink;
        // An address the channel's data did not give (or that was not a web address) would leave the marker empty.
        if (string.IsNullOrWhiteSpace(videolink)) AlFallar(videoPlayer, SinDireccion);
        if (videoPlayer is not null)
        {
            videoPlayer.Url = "";
            videoPlayer.Url = videolink;
        }

        if (Video_Vr)
        {
            CambiarSuperficie(SphereTargetMat);
            if (SphereTargetMat is not null) SphereTargetMat.Transform.LocalScale = new Vector3(100f, 100f, -100f);
            Pause();
            m_strFileName = videolink;
        }
        else
        {
            CambiarSuperficie(NormalTargetMat);
            m_strFileName = videolink;
            StartSequence(PrimerFotograma());
        }
        // The quality in use is marked from the start, not only once the user picks one.
        if (NivelDeLaDireccion() is var enUso and >= 0) Colorear(enUso, soloSeleccionado: false);

        if (RendererSuperficie is { } renderer)
        {
            if (Croma && materialesCroma.ElementAtOrDefault(1) is { } croma)
            {
                croma.SetFloat(ShaderNames.Threshold, linkVideo.Treeshold);
                croma.SetFloat(ShaderNames.Slope, linkVideo.Slope);
                croma.SetColor(ShaderNames.KeyingColor, new Color(linkVideo.color_r / 255f, linkVideo.color_g / 255f, linkVideo.color_b / 255f, 1f));
                renderer.SharedMaterial = croma;
            }
            else if (!Croma && materialesCroma.ElementAtOrDefault(0) is { } plano)
            {
                renderer.SharedMaterial = plano;
            }
        }
        FullScreenButton?.SetActive(!Croma);

        initialState = true;
        Play();
        LineaTiempoMenu?.SetActive(true);
    }

    /// <summary>A video that cannot be played would leave the marker empty: the user is told why.</summary>
    private void VigilarErrores()
    {
        if (videoPlayer is null || ReferenceEquals(videoPlayer, _vigilado)) return;
        if (_vigilado is not null) _vigilado.ErrorReceived -= AlFallar;
        videoPlayer.ErrorReceived += AlFallar;
        _vigilado = videoPlayer;
    }

    public const string SinDireccion = "el canal no indica ninguna dirección de vídeo válida";

    private void AlFallar(VideoPlayer? player, string motivo) =>
        Zentrova.App.Ui.AvisoPantalla.En(World, AvisoVideoFallido + ": " + motivo + ".");

    private void CambiarSuperficie(GameObject? superficie)
    {
        if (m_TargetMaterial.Length == 0) m_TargetMaterial = new GameObject?[1];
        m_TargetMaterial[0] = superficie;
        if (videoPlayer is not null) videoPlayer.TargetMaterialRenderer = superficie?.GetComponent<MeshRenderer>();
    }

    /// <summary>The base picture until the first frame; one frame later the surface shows and plays.</summary>
    private IEnumerator<Wait> PrimerFotograma()
    {
        if (RendererSuperficie?.SharedMaterial is { } material) material.MainTexture = baseTexture;
        yield return Wait.NextFrame;
        if (RendererSuperficie is { } renderer) renderer.Enabled = true;
        Play();
        Notifi?.SetState(2);
    }

    protected override void FixedUpdate()
    {
        // The surface stays invisible until the video can play.
        if (videoPlayer is not null && RendererSuperficie is { } renderer) renderer.Enabled = videoPlayer.IsPrepared;
    }

    // ---- quality ----

    /// <summary>Selects level 2: its suffix goes onto the address.</summary>
    public void DefaultQuality()
    {
        if (StringFileName == "null") StringFileName = m_strFileName;
        if (QualityStrings.Length > 2) m_strFileName = m_strFileName + QualityStrings[2] + Mp4;
        Colorear(2, soloSeleccionado: true);
        if (videoPlayer is not null) videoPlayer.Url = m_strFileName;
    }

    /// <summary>
    /// Swaps the quality suffix at the end of the address for level <paramref name="quality"/>'s. The
    /// suffix replaced is the longest one the address ends with (before ".mp4"): a shorter suffix that is
    /// part of a longer one, or one that happens to occur elsewhere in the address, is never cut.
    /// </summary>
    public void SetQualityToLoad(int quality)
    {
        ActualQuality = quality;
        if (quality >= 0 && quality < QualityStrings.Length)
        {
            var actual = NivelDeLaDireccion();
            if (actual >= 0 && actual != quality)
            {
                var corte = QualityStrings[actual].Length + Mp4.Length;
                m_strFileName = m_strFileName[..^corte] + QualityStrings[quality] + Mp4;
                if (videoPlayer is not null) videoPlayer.Url = m_strFileName;
            }
        }
        Colorear(quality, soloSeleccionado: false);
        Play();
    }

    /// <summary>The level whose suffix ends the address, the longest when several do; -1 when none.</summary>
    private int NivelDeLaDireccion()
    {
        var nivel = -1;
        for (var i = 0; i < QualityStrings.Length; i++)
        {
            var sufijo = QualityStrings[i] ?? "";
            if (!m_strFileName.EndsWith(sufijo + Mp4, StringComparison.Ordinal)) continue;
            if (nivel < 0 || sufijo.Length > QualityStrings[nivel].Length) nivel = i;
        }
        return nivel;
    }

    private void Colorear(int seleccionado, bool soloSeleccionado)
    {
        foreach (var fila in new[] { botones, botonesScreen })
            for (var i = 0; i < fila.Length && i < 4; i++)
            {
                if (soloSeleccionado && i != seleccionado) continue;
                if (fila[i]?.GetComponent<Image>() is { } imagen)
                    imagen.Color = Colores.ElementAtOrDefault(i == seleccionado ? 1 : 0);
            }
    }

    // ---- other controls ----

    /// <summary>Entering the VR view (false) plays a 360 video; leaving it (true) clears the flag.</summary>
    public void PlayVideoVr(bool state)
    {
        if (state) VR_VIDEO = false;
        else if (VR_VIDEO) Play();
    }

    /// <summary>The quiz module stays out of the way while the video is full screen.</summary>
    public void FullscreenVideo(bool state) => MostrarPreguntas(!state);

    public void LiberarBarraTiempo(bool state) => LiberarBarra = state;
}
