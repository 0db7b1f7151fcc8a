using System.Globalization;
using Zentrova.App.Core;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Json;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.UI;

namespace Zentrova.App.Extras;

/// <summary>
/// The question screen: loads the workshop's questions one at a time from the quiz server, shows a
/// four-option or a two-option layout, takes one answer per question and moves on; after the last
/// one it says "Finalizaste...".
/// </summary>
public class ObtenerPregunta : Behaviour
{
    public const string TextoFinal = "Finalizaste...";

    public PreguntasList PreguntasList = new();

    /// <summary>The current question id.</summary>
    public string canalid = "000000";

    /// <summary>The workshop's question ids, in order.</summary>
    public string[] idcanales = [];

    public int ActualPregunta;
    public int respuestadada = -1;
    public int RespuestaCorrecta = -1;

    /// <summary>An answer may be sent: cleared when one is sent, set again with the next question.</summary>
    public bool Puede = true;

    /// <summary>The four-option layout.</summary>
    public GameObject? TipoIcfes;

    /// <summary>The two-option layout.</summary>
    public GameObject? TipoBool;

    public Text? enunciados;
    public Text[] respuestas = [];
    public Text? enunciados1;
    public Text[] respuestas1 = [];
    public GameObject? LoadingAnim;
    public Animator? anim1;
    public Animator? anim2;

    /// <summary>Six controls: 1, 2, 5 and 6 show while a question can be answered, 3 and 4 while an answer is on its way.</summary>
    public GameObject?[] botonesCerrar = new GameObject?[6];

    /// <summary>Shown under "Finalizaste..." when the workshop ends.</summary>
    public GameObject? MensajeFinal;

    /// <summary>Hidden when the workshop ends.</summary>
    public List<GameObject> ObjetosOcultar = [];

    public string URLPregunta = "";

    /// <summary>"Pregunta n de m" over the question.</summary>
    public Text? Progreso;

    private NetworkService Red => World.Services.Get<NetworkService>();

    public verificar? Verificar => GetComponent<verificar>();

    protected override void Awake()
    {
        if (URLPregunta.Length == 0) URLPregunta = World.Services.Get<ServidorContenidos>().PreguntasApi + "/pregunta/search/";
    }

    public void SetPreguntasId(string[] ids)
    {
        idcanales = ids;
        canalid = ActualPregunta < ids.Length ? ids[ActualPregunta] : "000000";
        Verificar?.Init();
    }

    /// <summary>Loads the question <see cref="canalid"/> and shows it in its layout.</summary>
    public void CargarPregunta() => StartSequence(ObtenerPreguntaServer());

    private IEnumerator<Wait> ObtenerPreguntaServer()
    {
        World.Log.Info("Consultado estacion: " + canalid + " link:" + URLPregunta);
        LoadingAnim?.SetActive(true);
        if (Progreso is not null)
            Progreso.Content = "Pregunta " + (ActualPregunta + 1).ToString(CultureInfo.InvariantCulture) + " de " + idcanales.Length.ToString(CultureInfo.InvariantCulture);
        using var www = Red.PostForm(URLPregunta, new WebForm().AddField("estacion", canalid));
        yield return www.Send();
        if (!string.IsNullOrEmpty(www.Error))
        {
            World.Log.Info(www.Error);
            yield break;
        }
        if (string.IsNullOrEmpty(www.Text))
        {
            World.Log.Info("Asset null");
            yield break;
        }
        World.Log.Info(www.Text);
        if (!JsonMapper.TryFromJson<PreguntasList>("{ \"Preguntas\":" + www.Text + "}", out var lista, out var error))
        {
            World.Log.Info("Pregunta ilegible: " + error);
            yield break;
        }
        if (lista.Preguntas.Count == 0)
        {
            // The workshop names a question the server does not have: say so rather than spin.
            World.Log.Info("Pregunta no encontrada: " + canalid);
            LoadingAnim?.SetActive(false);
            Verificar?.MensajeNoPuede?.SetActive(true);
            yield break;
        }
        PreguntasList = lista;
        foreach (var p in lista.Preguntas)
        {
            World.Log.Info("Canal Name: " + p.pregunta);
            if (p.tipoPregunta == "0")
            {
                World.Log.Info("Tipo pregunta: " + p.tipoPregunta);
                TipoBool?.SetActive(false);
                TipoIcfes?.SetActive(true);
                LoadingAnim?.SetActive(false);
                if (!int.TryParse(p.correcta, NumberStyles.Integer, CultureInfo.InvariantCulture, out var correcta))
                {
                    World.Log.Info("Pregunta " + p._id + ": la opción correcta no es un número: " + p.correcta);
                    yield break;
                }
                RespuestaCorrecta = correcta;
                if (enunciados is not null) enunciados.Content = p.pregunta;
                string[] opciones = [p.opcion1, p.opcion2, p.opcion3, p.opcion4];
                for (var k = 0; k < respuestas.Length && k < opciones.Length; k++) respuestas[k].Content = opciones[k];
            }
            else if (p.tipoPregunta == "1")
            {
                World.Log.Info("Tipo pregunta: " + p.tipoPregunta);
                TipoBool?.SetActive(true);
                TipoIcfes?.SetActive(false);
                LoadingAnim?.SetActive(false);
                if (enunciados1 is not null) enunciados1.Content = p.pregunta;
                string[] opciones = [p.opcion1, p.opcion2];
                for (var k = 0; k < respuestas1.Length && k < opciones.Length; k++) respuestas1[k].Content = opciones[k];
            }
        }
    }

    /// <summary>An option button; <paramref name="pos"/> is the option's number.</summary>
    public void Responder(int pos)
    {
        if (ActualPregunta != idcanales.Length - 1) Restaurar();
        if (Puede)
        {
            respuestadada = pos;
            Puede = false;
            GetComponent<Registrar_respuesta>()?.EnviarRespuestas();
            World.Log.Info("llamando respuestas");
        }
        else if (Verificar?.MensajeNoPuede is { } aviso)
        {
            // Shown again, so its appearance replays.
            aviso.SetActive(false);
            aviso.SetActive(true);
        }
    }

    public void SiguientePregunta()
    {
        ActualPregunta++;
        if (ActualPregunta >= idcanales.Length)
        {
            FinalizarTaller();
            return;
        }
        Puede = true;
        canalid = idcanales[ActualPregunta];
        CargarPregunta();
        ActivarPreguntas();
    }

    public void ActivarPreguntas()
    {
        anim1?.SetTrigger("abrir");
        anim2?.SetTrigger("abrir");
        Mostrar(true);
    }

    public void Restaurar()
    {
        anim1?.ResetTrigger("abrir");
        anim2?.ResetTrigger("abrir");
        Mostrar(false);
    }

    private void Mostrar(bool preguntaAbierta)
    {
        for (var i = 0; i < botonesCerrar.Length; i++)
        {
            var enEspera = i is 2 or 3;
            botonesCerrar[i]?.SetActive(enEspera != preguntaAbierta);
        }
    }

    public void FinalizarTaller()
    {
        foreach (var o in ObjetosOcultar) o.SetActive(false);
        MensajeFinal?.SetActive(true);
        if (enunciados is not null) enunciados.Content = TextoFinal;
        if (enunciados1 is not null) enunciados1.Content = TextoFinal;
        anim1?.SetTrigger("abrir");
        anim2?.SetTrigger("abrir");
    }

    public string GetPregunta() => PreguntasList.Preguntas.Count > 0 ? PreguntasList.Preguntas[0].pregunta : "-1";

    public string GetRespuestaCorrecta() => PreguntasList.Preguntas.Count > 0 ? PreguntasList.Preguntas[0].correcta : "-1";

    public string GetRespuestaDada() => respuestadada.ToString(CultureInfo.InvariantCulture);
}
