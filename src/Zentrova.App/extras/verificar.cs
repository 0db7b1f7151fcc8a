using Zentrova.App.Core;
using Zentrova.Engine.Json;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Preferences;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Extras;

/// <summary>
/// Asks the quiz server whether the registered student has already answered the workshop's first
/// question; only then is the question shown.
/// </summary>
// The module's components know this one by its lower-case name.
#pragma warning disable CS8981
public class verificar : Behaviour
#pragma warning restore CS8981
{
    public RespuestasList RespuestaList = new();
    public bool PuedeLlamar;

    /// <summary>Not registered, or the answer cannot be sent.</summary>
    public GameObject? MensajeNoPuede;

    public GameObject? YaRealizoPregunta;
    public string idEstudiante = "";

    /// <summary>The question id looked up.</summary>
    public string canalname = "";

    public bool RequiereLogin = true;
    public string URLCheck = "";

    private Preferences Preferencias => World.Services.Get<Preferences>();
    private NetworkService Red => World.Services.Get<NetworkService>();
    private ObtenerPregunta? Preguntas => GetComponent<ObtenerPregunta>();

    protected override void Awake()
    {
        if (URLCheck.Length == 0) URLCheck = World.Services.Get<ServidorContenidos>().PreguntasApi + "/respuesta/check";
    }

    public void Init()
    {
        canalname = Preguntas?.canalid ?? "";
        if (!Preferencias.HasKey(Registrar_estudiante.ClaveEstudiante))
        {
            PuedeLlamar = false;
            MensajeNoPuede?.SetActive(true);
            return;
        }
        idEstudiante = Preferencias.GetString(Registrar_estudiante.ClaveEstudiante);
        PuedeLlamar = true;
        MensajeNoPuede?.SetActive(false);
        World.Log.Info("Consultando idEstudiante: " + idEstudiante + " estacion:" + canalname);
        StartSequence(Consultar());
    }

    private IEnumerator<Wait> Consultar()
    {
        using var www = Red.PostForm(URLCheck, new WebForm()
            .AddField("idEstudiante", idEstudiante)
            .AddField("estacion", canalname));
        yield return www.Send();
        World.Log.Info("Consultando1");
        // A refused check is no answer either: reading its error text as answers would tell the
        // student they had already answered.
        if (!string.IsNullOrEmpty(www.Error))
        {
            World.Log.Info(www.Error);
            MensajeNoPuede?.SetActive(true);
            yield break;
        }
        var body = www.Text;
        if (string.IsNullOrEmpty(body)) yield break;

        if (body == "[]")
        {
            World.Log.Info("Consultando2");
            Preguntas?.CargarPregunta();
        }
        else if (RequiereLogin)
        {
            YaRealizoPregunta?.SetActive(true);
            StartSequence(Recordatorio());
            Preguntas?.LoadingAnim?.SetActive(false);
            World.Log.Info("ya realizo pregunta");
        }
        else
        {
            Preguntas?.CargarPregunta();
        }

        var envuelto = "{ \"Respuestas\":" + body + "}";
        if (JsonMapper.TryFromJson<RespuestasList>(envuelto, out var lista, out var error)) RespuestaList = lista;
        else World.Log.Info("Respuestas ilegibles: " + error);
        World.Log.Info("Canal Producto " + envuelto);
        foreach (var r in RespuestaList.Respuestas) World.Log.Info("Canal Producto " + r.respuesta);
    }

    /// <summary>Replays the already-answered notice at 4, 8 and 12 seconds.</summary>
    private IEnumerator<Wait> Recordatorio()
    {
        for (var i = 0; i < 3; i++)
        {
            yield return Wait.Seconds(4f);
            YaRealizoPregunta?.SetActive(false);
            YaRealizoPregunta?.SetActive(true);
        }
    }
}
