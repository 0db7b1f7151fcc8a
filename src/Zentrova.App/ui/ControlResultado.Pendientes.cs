using Zentrova.Engine.Sequences;

namespace Zentrova.App.Ui;

// The story lookup of each result channel belongs to the stories component.
public partial class ControlResultado
{
    /// <summary>The stories component; found in the scene when unset.</summary>
    public ConsultarEstado? consultarEstado;

    private IEnumerator<Wait> DescargarEstado(string canal, Action<string> callback)
    {
        consultarEstado ??= World.FindObjectOfType<ConsultarEstado>(true);
        if (consultarEstado is null)
        {
            World.Log.Info("Presentador aún no disponible: ConsultarEstado.DescargarEstado(" + canal + ")");
            return Vacia();
        }
        return consultarEstado.DescargarEstado(canal, callback);
    }

    private static IEnumerator<Wait> Vacia()
    {
        yield break;
    }
}
