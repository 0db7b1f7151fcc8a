using System.Text.Json;
using Zentrova.App.Content;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Preferences;
using Zentrova.Engine.Storage;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Core;

/// <summary>
/// Base of the channel fetch chain: the search by name and the pieces every fetch component shares
/// (the server's addresses, the log).
/// </summary>
public class ObtenerCanal_Search : Behaviour
{
    public CanalesList CanalesListSearch = new();

    /// <summary>The results presenter: scan feedback and search results.</summary>
    public Zentrova.App.Ui.ControlResultado? Resultado;

    /// <summary>The content server; registered by the app's start.</summary>
    public ServidorContenidos Servidor => World.Services.Get<ServidorContenidos>();

    /// <summary>The persistent data folder, without a trailing separator.</summary>
    public string DataFolder => World.Services.Get<DataPaths>().PersistentDataPath.TrimEnd('/', '\\');

    public Preferences Preferencias => World.Services.Get<Preferences>();

    public NetworkService Red => World.Services.Get<NetworkService>();

    protected void Log(string line) => World.Log.Info(line);

    /// <summary>A notice on screen (and in the log) for a failure the user would otherwise not see.</summary>
    protected void Avisar(string texto) => Zentrova.App.Ui.AvisoPantalla.En(World, texto);

    public const string AvisoBusquedaFallida = "No se pudo buscar: el servidor de contenidos no responde.";
    public const string AvisoSinResultados = "sin resultados";

    /// <summary>
    /// Stands in for a call on a presenter that has not been built yet: the call is logged with its
    /// arguments so the path that reaches it stays visible and testable.
    /// </summary>
    protected internal void PresentadorNoDisponible(string llamada) =>
        World.Log.Info("Presentador aún no disponible: " + llamada);

    /// <summary>Search channels by name; texts of two characters or fewer ask nothing.</summary>
    public IEnumerator<Wait> SearchCanal(string canalf, int idCall, JsonScript jsonScpt)
    {
        if ((canalf ?? "").Length <= 2)
        {
            if (jsonScpt.Resultado is null) PresentadorNoDisponible("ControlResultado.NoResultado()");
            else jsonScpt.Resultado.NoResultado();
            yield break;
        }

        using var www = Red.PostForm(Servidor.CanalSearch, new WebForm().AddField("canalname", canalf!));
        yield return www.Send();
        Log("Buscando canal consulta Json");
        if (!string.IsNullOrEmpty(www.Error))
        {
            Log(www.Error);
            Avisar(AvisoBusquedaFallida);
            yield break;
        }
        if (string.IsNullOrEmpty(www.Text))
        {
            Log("Asset null");
            Avisar("«" + canalf + "»: " + AvisoSinResultados);
            yield break;
        }

        CanalesList encontrados;
        try
        {
            encontrados = CanalesJson.Mapear(CanalesJson.Envolver(www.Text));
        }
        catch (JsonException e)
        {
            Log("Error en la respuesta de la búsqueda: " + e.Message);
            Avisar(AvisoBusquedaFallida);
            yield break;
        }
        CanalesListSearch = encontrados;
        if (encontrados.Canales.Count == 0) Avisar("«" + canalf + "»: " + AvisoSinResultados);
        foreach (var c in CanalesListSearch.Canales) Log("Canal Name: " + c.canalname);
        jsonScpt.StartSequence(jsonScpt.IniciarConsultaZentrovaSeach(CanalesListSearch, idCall));
    }
}
