using System.Globalization;
using System.Net;
using Zentrova.App.Core;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Content;

/// <summary>
/// A treasure hunt in an AR scene: the collectables follow an anchor, a counter shows how many of
/// them were found, and when the set is complete a two-field registration form opens; its answers
/// go to the content server with the channel id and a notice says how that went. A collection that
/// comes in a scene bundle takes the counter, form and notice of the main scene
/// (<see cref="InterfazColeccion"/>) and the channel that is open.
/// </summary>
public class CollectionObjects : Behaviour
{
    public const string Exito = "Datos envíados...";
    public const string Fallo = "Ocurrió un error, intenta nuevamente...";

    public GameObject[] Objetos = [];
    public Zentrova.Engine.Objects.Transform? Reference;
    public float tiempo = 0.08f;
    public bool actualizando;
    public int max;
    public int actual;
    public Text? TotalText;
    public Text? ActualText;
    public InputField[] campos = [];
    public string idCanal = "";
    public GameObject? FormControlObj;
    public GameObject? Mensaje;
    public string URLRegistro = "";

    private InterfazColeccion? _interfaz;

    /// <summary>Answers of the registration form so far (sent or refused).</summary>
    public int Envios { get; private set; }

    protected override void Start()
    {
        _interfaz = World.FindObjectOfType<InterfazColeccion>(true);
        if (_interfaz is not null)
        {
            TotalText ??= _interfaz.TotalText;
            ActualText ??= _interfaz.ActualText;
            if (campos.Length == 0) campos = _interfaz.campos;
            FormControlObj ??= _interfaz.FormControlObj;
            Mensaje ??= _interfaz.Mensaje;
            _interfaz.Mostrar(this);
        }
        if (idCanal.Length == 0 && World.FindObjectOfType<JsonScript>(true) is { } json) idCanal = json.TempCanal;
        if (URLRegistro.Length == 0 && World.Services.TryGet<ServidorContenidos>(out var servidor)) URLRegistro = servidor.RegisterForm;
        if (TotalText is not null) TotalText.Content = max.ToString(CultureInfo.InvariantCulture);
        if (ActualText is not null) ActualText.Content = "0";
    }

    protected override void FixedUpdate()
    {
        if (actualizando) return;
        actualizando = true;
        StartSequence(Reanclar());
    }

    private IEnumerator<Wait> Reanclar()
    {
        yield return Wait.Seconds(tiempo);
        if (Reference is { IsDestroyed: false } r)
            foreach (var o in Objetos)
                if (o is not null && !o.IsDestroyed) o.Transform.Position = r.Position;
        actualizando = false;
    }

    /// <summary>Shows only the objects at the decimal digits of <paramref name="index"/> ("02" shows objects 0 and 2).</summary>
    public void ActivarCapa(string index)
    {
        foreach (var o in Objetos) o?.SetActive(false);
        foreach (var c in index ?? "")
        {
            if (c is < '0' or > '9') continue;
            var i = c - '0';
            if (i < Objetos.Length) Objetos[i]?.SetActive(true);
        }
    }

    public void ObjetoEncontrado()
    {
        actual += 1;
        if (ActualText is not null) ActualText.Content = actual.ToString(CultureInfo.InvariantCulture);
        if (actual >= max) FormControlObj?.SetActive(true);
    }

    /// <summary>The form's send button.</summary>
    public void Registrarse()
    {
        var mostrados = campos.Where(c => c is not null && c.GameObject.ActiveInHierarchy).ToList();
        if (mostrados.Count == 0 || mostrados.Any(c => string.IsNullOrWhiteSpace(c.Text)))
        {
            StartSequence(Aviso(false));
            return;
        }
        string Campo(int i) => i < campos.Length && campos[i] is { } c ? c.Text : "";
        var url = URLRegistro + "?canal=" + WebUtility.UrlEncode(idCanal) + "&var1=" + WebUtility.UrlEncode(Campo(0)) +
                  "&var2=" + WebUtility.UrlEncode(Campo(1)) + "&var3=" + "&var4=";
        World.Log.Info(url);
        StartSequence(Enviar(url));
    }

    private IEnumerator<Wait> Enviar(string url)
    {
        using var www = World.Services.Get<NetworkService>().Get(url);
        yield return www.Send();
        Envios++;
        if (!string.IsNullOrEmpty(www.Error))
        {
            World.Log.Info("ERROR: " + www.Error);
            yield return StartSequence(Aviso(false));
            yield break;
        }
        var texto = www.Text ?? "";
        World.Log.Info(texto);
        if (texto.Length > 0) yield return StartSequence(Aviso(texto == "exito"));
    }

    private IEnumerator<Wait> Aviso(bool exito)
    {
        if (Mensaje is null) yield break;
        Mensaje.SetActive(true);
        if (Mensaje.Transform.Find("mensaje")?.GameObject.GetComponent<Text>() is { } texto) texto.Content = exito ? Exito : Fallo;
        yield return Wait.Seconds(3f);
        Mensaje.SetActive(false);
        if (exito) FormControlObj?.SetActive(false);
    }

    protected override void OnDestroy() => _interfaz?.Ocultar(this);
}
