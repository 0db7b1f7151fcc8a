using Zentrova.App.Content;
using Zentrova.App.Core;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Preferences;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Extras;

/// <summary>
/// Posts the student's answer to the current question, with the question's right option beside it
/// (the app shows no verdict), and moves the workshop on when the server has it.
/// </summary>
public class Registrar_respuesta : Behaviour
{
    public const float DuracionAviso = 2.5f;

    public GameObject? RespuestasEnviadas;
    public GameObject?[] MensajesBien = new GameObject?[2];
    public GameObject?[] MensajesMal = new GameObject?[2];
    public string URLRespuesta = "";

    /// <summary>The dispatcher, whose current channel the answers are filed under.</summary>
    public JsonScript? jsonScript;

    private Preferences Preferencias => World.Services.Get<Preferences>();
    private NetworkService Red => World.Services.Get<NetworkService>();

    protected override void Awake()
    {
        if (URLRespuesta.Length == 0) URLRespuesta = World.Services.Get<ServidorContenidos>().PreguntasApi + "/respuesta";
    }

    public void EnviarRespuestas() => StartSequence(Enviar());

    private IEnumerator<Wait> Enviar()
    {
        var preguntas = GetComponent<ObtenerPregunta>();
        if (preguntas is null) yield break;
        var canal = (jsonScript ??= World.FindObjectOfType<JsonScript>(true))?.TempCanal ?? "";
        using var www = Red.PostForm(URLRespuesta, new WebForm()
            .AddField("idEstudiante", Preferencias.GetString(Registrar_estudiante.ClaveEstudiante))
            .AddField("pregunta", preguntas.GetPregunta())
            .AddField("respuesta", preguntas.GetRespuestaDada())
            .AddField("correcta", preguntas.GetRespuestaCorrecta())
            .AddField("equipo", Preferencias.GetString(Registrar_estudiante.ClaveEquipo))
            .AddField("estacion", preguntas.canalid)
            .AddField("codigo", Preferencias.GetString(Registrar_estudiante.ClaveCodigo))
            .AddField("idcanal", canal));
        yield return www.Send();

        // A refusal by the server (unknown student or question) is not a sent answer either.
        if (www.IsNetworkError || www.IsHttpError)
        {
            World.Log.Info(www.Error ?? "Respuesta no enviada");
            if (www.IsHttpError && www.Text.Length > 0) World.Log.Info("Respuesta rechazada: " + www.Text);
            foreach (var m in MensajesMal) m?.SetActive(true);
            yield break;
        }
        World.Log.Info("Respuestas enviadas");
        RespuestasEnviadas?.SetActive(true);
        foreach (var m in MensajesBien) m?.SetActive(true);
        preguntas.SiguientePregunta();
        yield return Wait.Seconds(DuracionAviso);
        RespuestasEnviadas?.SetActive(false);
        foreach (var m in MensajesBien) m?.SetActive(false);
    }
}
