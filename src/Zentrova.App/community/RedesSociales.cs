using Zentrova.App.Core;
using Zentrova.Engine.Media;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Resources;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Community;

/// <summary>
/// The channel's link column: one icon button per link the channel has, appearing one after another;
/// a press selects a button and opens its link with the system. The form button (a channel form)
/// sits at the end of the same column.
/// </summary>
public class RedesSociales : Behaviour
{
    /// <summary>Time between two buttons appearing (and before the first).</summary>
    public const float Intervalo = 0.15f;

    public const string CarpetaIconos = "SocialMediaIcons/";

    /// <summary>The link buttons placed in the scene, top to bottom.</summary>
    public GameObject[] RedesAabrir = [];

    /// <summary>How many of <see cref="RedesAabrir"/> exist.</summary>
    public int HabilitarRedes;

    /// <summary>The present links, compacted in order; button i opens entry i.</summary>
    public List<string> Links = new();

    /// <summary>For each entry of <see cref="Links"/>, its place among the eight networks.</summary>
    public List<int> Orden = new();

    /// <summary>The form button of the column; it carries a <see cref="RedSocial"/> too.</summary>
    public GameObject? FormObj;

    /// <summary>The column's container (the link buttons and, last, the form button).</summary>
    public RectTransform? Columna;

    /// <summary>Opens or closes the channel form; the form component sets it.</summary>
    public Action<bool>? Formulario;

    public SampleWebView? webView;

    private Sequence? _generacion;

    private static readonly string[] Nombres = new JsonWebRead().RedesNombres;

    /// <summary>Starts (again) the column for a channel's links.</summary>
    public void Generar(int RedesSize, string[] links, int[] LinksPos)
    {
        if (_generacion is not null) StopSequence(_generacion);
        _generacion = StartSequence(GenerarRedes(RedesSize, (string[])links.Clone(), (int[])LinksPos.Clone()));
    }

    public IEnumerator<Wait> GenerarRedes(int RedesSize, string[] links, int[] LinksPos)
    {
        Links = new List<string>(RedesSize);
        Orden = new List<int>(RedesSize);
        for (var k = 0; k < links.Length && k < LinksPos.Length; k++)
        {
            if (LinksPos[k] != 1) continue;
            Links.Add(links[k]);
            Orden.Add(k);
        }
        if (Links.Count != RedesSize)
            World.Log.Warning($"El canal dice tener {RedesSize} enlaces y trae {Links.Count}; se muestran los que trae");

        var registro = World.Services.GetOrAdd(() => new ResourceRegistry());
        for (var i = 0; i < HabilitarRedes && i < RedesAabrir.Length; i++)
        {
            yield return Wait.Seconds(Intervalo);
            var boton = RedesAabrir[i];
            if (i >= Links.Count)
            {
                boton.SetActive(false);
                continue;
            }
            boton.SetActive(true);
            var red = boton.GetComponent<RedSocial>() ?? boton.AddComponent<RedSocial>();
            red.Madre = GameObject;
            red.myPosition = i;
            World.Log.Info("Cargando imagen");
            var nombre = Orden[i] < Nombres.Length ? Nombres[Orden[i]] : "";
            var root = boton.Transform.Find("Root");
            if (root?.Find("RedSocialMini")?.GameObject.GetComponent<Image>() is { } imagen)
                imagen.Sprite = registro.Load<Sprite>(CarpetaIconos + nombre);
            if (root?.Find("Text")?.GameObject.GetComponent<Text>() is { } texto)
                texto.Content = nombre;
        }
        _generacion = null;
    }

    public void AbrirRedSocial(int pos)
    {
        for (var i = 0; i < HabilitarRedes && i < RedesAabrir.Length; i++)
            RedesAabrir[i].GetComponent<RedSocial>()?.SetStateP(i == pos ? 2 : 1);
    }

    /// <summary>Opens entry <paramref name="linkOpen"/> of <see cref="Links"/> with the system.</summary>
    public void IrARed(int linkOpen)
    {
        if (linkOpen < 0 || linkOpen >= Links.Count)
        {
            World.Log.Warning("No hay enlace en la posición " + linkOpen);
            return;
        }
        var red = linkOpen < Orden.Count && Orden[linkOpen] < Nombres.Length ? Nombres[Orden[linkOpen]] : "";
        EnlacesRedes.Abrir(World, red, Links[linkOpen]);
    }

    /// <summary>Opens entry <paramref name="linkOpen"/> in the in-app web view instead.</summary>
    public void VerEnLaApp(int linkOpen)
    {
        if (linkOpen < 0 || linkOpen >= Links.Count) return;
        var red = linkOpen < Orden.Count && Orden[linkOpen] < Nombres.Length ? Nombres[Orden[linkOpen]] : "";
        var direccion = EnlacesRedes.Direccion(red, Links[linkOpen], out var motivo);
        if (direccion is null || !direccion.StartsWith("http", StringComparison.Ordinal))
        {
            World.Log.Warning("Enlace rechazado (" + (motivo ?? "no es una página web") + "): " + Links[linkOpen]);
            return;
        }
        var vista = webView ?? World.FindObjectOfType<SampleWebView>(true);
        if (vista is null) World.Log.Warning("No hay vista web en la escena");
        else vista.IniciarMapa(direccion);
    }

    public void cerrarTodo()
    {
        for (var i = 0; i < HabilitarRedes && i < RedesAabrir.Length; i++)
            RedesAabrir[i].GetComponent<RedSocial>()?.SetStateP(1);
        FormObj?.GetComponent<RedSocial>()?.SetStateP(2);
    }

    /// <summary>Hides the whole column when the channel closes.</summary>
    public void CerrarRedes()
    {
        if (_generacion is not null) StopSequence(_generacion);
        _generacion = null;
        foreach (var boton in RedesAabrir) boton.SetActive(false);
        FormObj?.SetActive(false);
        Links.Clear();
        Orden.Clear();
    }

    protected override void Update()
    {
        var input = World.GetInput();
        var tocada = input.GetMouseButtonDown(0);
        for (var i = 0; !tocada && i < input.TouchCount; i++) tocada = input.GetTouch(i).Phase == Zentrova.Engine.Input.TouchPhase.Began;
        if (tocada) cerrarTodo();
    }
}
