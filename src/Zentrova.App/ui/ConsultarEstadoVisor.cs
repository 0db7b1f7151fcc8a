using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;
using Zentrova.Engine.Video;

namespace Zentrova.App.Ui;

/// <summary>
/// The face of the story viewer: shows the story player's and the loading loop's frames, the story's
/// caption and any notice, turns the loading ring, and tells the stories bar whether it has cards.
/// </summary>
public sealed class ConsultarEstadoVisor : Behaviour
{
    public ConsultarEstado? estados;
    public RawImage? Pantalla;
    public RawImage? PantallaCarga;
    public RectTransform? Anillo;
    public Text? Titulo;
    public Text? Autor;
    public Text? Aviso;
    public GameObject? PanelAviso;
    public GameObject? VacioBarra;

    /// <summary>The viewer's placeholder (icon, title, hint), hidden while a story is on screen; under a
    /// notice only its title stays (the notice takes the middle of the screen).</summary>
    public List<GameObject> Marcador = [];

    /// <summary>The box under the story's caption, drawn only while there is a caption.</summary>
    public Image? FondoRotulo;

    private float _giro;

    protected override void Start()
    {
        if (estados is not null) estados.EstadoCambiado += Refrescar;
        Refrescar();
    }

    protected override void OnDestroy()
    {
        if (estados is not null) estados.EstadoCambiado -= Refrescar;
    }

    protected override void Update()
    {
        if (estados is null) return;
        if (Pantalla is not null && estados.videoPlayer is { } v)
        {
            Pantalla.Texture = v.Texture;
            Pantalla.Enabled = v.IsPrepared && v.HasVideo;
            // The loading loop counts only while its plane is up: a notice puts it away still prepared.
            var cargando = PantallaCarga is { Enabled: true } c && c.GameObject.ActiveSelf;
            var visible = !Pantalla.Enabled && !cargando;
            var avisando = PanelAviso?.ActiveSelf ?? false;
            foreach (var m in Marcador)
            {
                var mostrar = visible && (!avisando || m.Name == "Titulo");
                if (m.ActiveSelf != mostrar) m.SetActive(mostrar);
            }
        }
        if (PantallaCarga is not null && estados.LoadingVideo is { } l)
        {
            PantallaCarga.Texture = l.Texture;
            PantallaCarga.Enabled = l.IsPrepared && l.HasVideo;
        }
        if (Anillo is not null && Anillo.GameObject.ActiveInHierarchy)
        {
            _giro = (_giro + World.Time.UnscaledDeltaTime * 300f) % 360f;
            Anillo.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -_giro * MathF.PI / 180f);
        }
    }

    private void Refrescar()
    {
        if (estados is null) return;
        var e = estados.EstadoMostrado;
        var total = estados.EstadosActualesCanal.Canales.Count;
        if (Titulo is not null) Titulo.Content = e?.nombre ?? "";
        if (Autor is not null)
            Autor.Content = e is null ? "" : "@" + e.usuario + (total > 1 && e.canal == estados.LastIdConsultado
                ? $"  ·  {estados.ActualEstado + 1} de {total}" : "");
        if (FondoRotulo is not null) FondoRotulo.Enabled = e is not null;
        if (Aviso is not null) Aviso.Content = estados.AvisoEstado ?? "";
        PanelAviso?.SetActive(estados.AvisoEstado is not null);
        VacioBarra?.SetActive(!estados.CanalesInstanciados.Any(c => c.ActiveSelf));
    }
}
