using System.Globalization;
using System.Numerics;
using Zentrova.Engine.Json;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Extras;

/// <summary>
/// The lottery-results board: the draws of one day from the lottery-results service, today's at
/// start, another day picked on the three date wheels, and back to today.
/// </summary>
public class ApiPost : Behaviour
{
    /// <summary>Rows drawn from one answer at most; a longer list is cut with a log line.</summary>
    public const int MaxFilas = 200;

    public GameObject? ReferenceResultado;
    public Transform? RootPos;
    public List<GameObject> TempObjs = new();
    public ScrollRect? Scrollbars;
    public List<RectTransform> NumDays = new();
    public List<RectTransform> NumMonth = new();
    public List<RectTransform> NumYear = new();
    public RectTransform[] PosReferences = [];
    public Text? textFecha;

    /// <summary>A line under the list for an empty day or a failed request; may be absent.</summary>
    public Text? Aviso;

    /// <summary>Today for the board; tests set a fixed day.</summary>
    public Func<DateTime> Hoy = () => DateTime.Now;

    /// <summary>The date asked for last ("yyyy/MM/dd").</summary>
    public string UltimaFecha { get; private set; } = "";

    /// <summary>Whether a request is on its way.</summary>
    public bool Consultando { get; private set; }

    protected override void Start() => Upload(FormatoHoy());

    private string FormatoHoy() => Hoy().ToString("yyyy/MM/dd", CultureInfo.InvariantCulture);

    /// <summary>The back-to-today button.</summary>
    public void LimpiarResultados() => Upload(FormatoHoy());

    public void Upload(string fecha)
    {
        UltimaFecha = fecha;
        if (textFecha is not null) textFecha.Content = fecha;
        StartSequence(Consultar(fecha));
    }

    private IEnumerator<Wait> Consultar(string fecha)
    {
        var servicios = World.Services.Get<ServiciosExtras>();
        Consultando = true;
        MostrarAviso("Consultando resultados…");
        using var www = World.Services.Get<NetworkService>().PostForm(servicios.LoteriaApi,
            ("clave", servicios.ClaveLoteria), ("metho", "1"), ("date_start", fecha), ("date_finish", fecha));
        yield return www.Send();
        Consultando = false;
        if (www.Result != WebRequestResult.Success)
        {
            World.Log.Info(www.Error ?? ("HTTP " + www.ResponseCode));
            MostrarAviso("No se pudieron consultar los resultados. Inténtalo de nuevo.");
            yield break;
        }
        var cuerpo = www.Text;
        if (string.IsNullOrEmpty(cuerpo))
        {
            World.Log.Info("Asset null");
            MostrarAviso("El servicio de resultados no respondió nada.");
            yield break;
        }
        foreach (var fila in TempObjs) World.Destroy(fila);
        TempObjs = new List<GameObject>();
        var sorteos = Mapear(cuerpo);
        if (sorteos.Count > MaxFilas)
        {
            World.Log.Warning($"La lista de sorteos trae {sorteos.Count} filas; se muestran las primeras {MaxFilas}");
            sorteos = sorteos.GetRange(0, MaxFilas);
        }
        foreach (var sorteo in sorteos) TempObjs.Add(Fila(sorteo));
        MostrarAviso(sorteos.Count == 0 ? "No hay sorteos publicados para este día." : "");
        if (Scrollbars is not null) Scrollbars.VerticalNormalizedPosition = 1;
    }

    /// <summary>The draws of an answer; anything that is not a JSON array of draws gives none.</summary>
    private List<Loteria> Mapear(string cuerpo)
    {
        if (!JsonMapper.TryFromJson<LoteriaList>("{ \"Loteria\":" + cuerpo + "}", out var lista, out var error))
        {
            World.Log.Warning("La respuesta de la lotería no es una lista de sorteos: " + error);
            return new List<Loteria>();
        }
        var sorteos = lista.Loteria ?? new List<Loteria>();
        sorteos.RemoveAll(s => s is null);
        return sorteos;
    }

    private GameObject Fila(Loteria sorteo)
    {
        var plantilla = ReferenceResultado ?? throw new InvalidOperationException("ApiPost sin ReferenceResultado");
        var fila = World.Instantiate(plantilla, Transform.Position, plantilla.Transform.LocalRotation);
        fila.SetActive(true);
        fila.Transform.SetParent(RootPos, worldPositionStays: false);
        fila.Transform.LocalScale = Vector3.One;
        if (fila.Transform.Find("R1")?.Find("Name")?.GameObject.GetComponent<Text>() is { } nombre) nombre.Content = sorteo.nombre_loteria ?? "";
        if (fila.Transform.Find("R2")?.Find("Value")?.GameObject.GetComponent<Text>() is { } valor) valor.Content = sorteo.numero ?? "";
        var q = fila.Transform.LocalRotation;
        fila.Transform.LocalRotation = new Quaternion(0, q.Y, q.Z, q.W);
        return fila;
    }

    private void MostrarAviso(string texto)
    {
        if (Aviso is null) return;
        Aviso.Content = texto;
        Aviso.GameObject.SetActive(texto.Length > 0);
    }

    /// <summary>The search button of the date wheels: the day, month and year resting on their markers.</summary>
    public void CalcularDistancia()
    {
        var hoy = Hoy();
        var dia = hoy.Day.ToString(CultureInfo.InvariantCulture);
        var mes = hoy.Month.ToString(CultureInfo.InvariantCulture);
        var anio = hoy.Year.ToString(CultureInfo.InvariantCulture);
        if (PosReferences.Length > 0 && EnMarcador(NumDays, PosReferences[0]) is { } i)
        {
            World.Log.Info("Posición Día: " + i);
            dia = DosCifras(i + 1);
        }
        if (PosReferences.Length > 1 && EnMarcador(NumMonth, PosReferences[1]) is { } j)
        {
            World.Log.Info("Posición Mes: " + j);
            mes = DosCifras(j + 1);
        }
        if (PosReferences.Length > 2 && EnMarcador(NumYear, PosReferences[2]) is { } k)
        {
            World.Log.Info("Posición Año: " + k);
            anio = NumYear[k].GameObject.GetComponentInChildren<Text>() is { } t && int.TryParse(t.Content, NumberStyles.None, CultureInfo.InvariantCulture, out var y)
                ? y.ToString(CultureInfo.InvariantCulture) : anio;
        }
        // The service reads two-digit months and days, as the board asks for today.
        var fecha = anio + "/" + DosCifras(int.Parse(mes, CultureInfo.InvariantCulture)) + "/" + DosCifras(int.Parse(dia, CultureInfo.InvariantCulture));
        World.Log.Info(fecha);
        Upload(fecha);
    }

    private static string DosCifras(int n) => n.ToString("00", CultureInfo.InvariantCulture);

    /// <summary>The entry within 10 reference units of the marker, if any.</summary>
    private static int? EnMarcador(List<RectTransform> entradas, RectTransform marcador)
    {
        var m = Centro(marcador);
        var escala = EscalaCanvas(marcador);
        for (var i = 0; i < entradas.Count; i++)
            if (entradas[i].GameObject.ActiveInHierarchy && Vector2.Distance(Centro(entradas[i]), m) / escala <= 10f) return i;
        return null;
    }

    private static Vector2 Centro(RectTransform rt)
    {
        var r = rt.GetWorldRect();
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private static float EscalaCanvas(RectTransform rt)
    {
        var canvas = rt.GameObject.GetComponentInParent<Canvas>();
        return canvas is { ScaleFactor: > 0 } c ? c.ScaleFactor : 1f;
    }
}
