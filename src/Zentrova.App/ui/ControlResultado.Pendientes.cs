using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ui;

// The story lookup of each result channel belongs to the stories component; until it is built the
// lookup is logged as not available and calls nobody back, so covers load from the channels' own
// covers.
public partial class ControlResultado
{
    private IEnumerator<Wait> DescargarEstado(string canal, Action<string> callback)
    {
        World.Log.Info("Presentador aún no disponible: ConsultarEstado.DescargarEstado(" + canal + ")");
        yield break;
    }
}
