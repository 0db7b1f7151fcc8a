/*
 * Downloads the channel catalogue once, when the behaviour starts, and publishes it in
 * CanalesList. A network error, an empty body or an answer ConsultaCatalogo.Leer turns into null
 * ends the sequence early, and the list held before stays in place.
 */
using Zentrova.App.Core;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ui;

/// <summary>Fetches the whole channel catalogue when it starts.</summary>
public class ObtenerCanales : Behaviour
{
    public CanalesList CanalesList = new();

    protected override void Start() => StartSequence(GetText());

    public IEnumerator<Wait> GetText()
    {
        using var www = World.Services.Get<NetworkService>().Get(World.Services.Get<ServidorContenidos>().CanalApi + "/canal");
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
        if (ConsultaCatalogo.Leer(World, www.Text, "/canal") is not { } lista) yield break;
        // The list object is swapped, not refilled, so code that kept a reference to the earlier
        // one must read the field again.
        CanalesList = lista;
        foreach (var c in CanalesList.Canales) World.Log.Info("Canal Name: " + c.canalname);
    }
}
