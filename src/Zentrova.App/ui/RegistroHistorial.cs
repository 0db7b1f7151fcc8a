using Zentrova.App.Cache;
using Zentrova.App.Content;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Ui;

/// <summary>
/// Adds every channel the dispatcher shows to the scan history, once per channel name, so that it
/// reopens from the history panel with one tap. Hides the panel's empty-list hint once there is one.
/// </summary>
public class RegistroHistorial : Behaviour
{
    public CacheSearch? Busqueda;
    public JsonScript? Json;
    public GameObject? Vacio;

    private string _ultimo = "";

    protected override void LateUpdate()
    {
        if (Vacio is not null && Busqueda?.historiButton is { } h)
        {
            var hay = h.Generados.Length > 0;
            if (Vacio.ActiveSelf == hay) Vacio.SetActive(!hay);
        }
        if (Json is null || Busqueda is null) return;
        var actual = Json.TempCanal;
        if (actual.Length == 0 || actual == _ultimo) return;
        var canal = Buscar(Json.CanalesList.Canales, actual);
        if (canal is null || canal.canalname.Length == 0) return;
        _ultimo = actual;
        Busqueda.AddCacheCanal(canal.canalname, canal.categoria, canal.canal);
    }

    // A plain loop: a lambda over the channel id would allocate its closure in every frame's step.
    private static Zentrova.App.Core.Canales? Buscar(List<Zentrova.App.Core.Canales> canales, string id)
    {
        foreach (var c in canales)
            if (c.canal == id) return c;
        return null;
    }
}
