using Zentrova.App.Core;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ui;

/// <summary>Fetches the premium channels; the premium side bar is built on it.</summary>
public class ObtenerCanales_Premium : Behaviour
{
    public string canalID = "";
    public string Visitas = "";
    /// <summary>Name of the last premium channel of the answer (the object's own name stays <see cref="Component.Name"/>).</summary>
    public new string Name = "";
    public CanalesList CanalesList = new();

    public IEnumerator<Wait> GetCanalesPremium()
    {
        var direccion = World.Services.Get<ServidorContenidos>().CanalApi + "/canal/premium";
        using var www = World.Services.Get<NetworkService>().PostForm(direccion, ("canal", "1"));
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
        if (ConsultaCatalogo.Leer(World, www.Text, "/canal/premium") is not { } lista) yield break;
        CanalesList = lista;
        foreach (var c in CanalesList.Canales)
        {
            Name = c.canalname;
            canalID = c.canal;
            Visitas = c.visitas;
            World.Log.Info("Canal Premium " + Name);
        }
    }
}
