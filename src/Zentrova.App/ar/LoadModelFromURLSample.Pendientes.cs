using Zentrova.Engine.Objects;

namespace Zentrova.App.Ar;

// The tracking event handler adopts the loaded root; until it is built the call is logged.
public partial class LoadModelFromURLSample
{
    private void ActivarObjetos(GameObject root) =>
        World.Log.Info("Presentador aún no disponible: DefaultTrackableEventHandler.ActivarObjetos(" + root.Name + ")");
}
