/*
 * Keeps a channel id and a results presenter, and on a press hides the results before asking the
 * presenter's scanner to load that channel. A presenter must be set before DirectoOpen can open
 * anything.
 */
using Zentrova.Engine.Objects;

namespace Zentrova.App.Ui;

/// <summary>A button that opens one given channel directly, closing the search results first.</summary>
public class CallStore : Behaviour
{
    public string MyId = "";
    public ControlResultado? resultado;

    public void SetMyId(string id, GameObject obj)
    {
        MyId = id;
        // The object's own presenter wins over one found among its children.
        resultado = obj.GetComponent<ControlResultado>() ?? obj.GetComponentInChildren<ControlResultado>(true);
    }

    public void DirectoOpen()
    {
        if (resultado is null)
        {
            World.Log.Info("El botón del canal " + MyId + " no tiene presentador de resultados");
            return;
        }
        resultado.MostrarResultados(false);
        resultado.ControlScan?.LoadOrDownloadAsset(MyId, true, 0, false);
    }
}
