/*
 * Passes a loaded model's root to the tracking handler, or only logs the root's name when the
 * world has no handler.
 */
using Zentrova.Engine.Objects;

namespace Zentrova.App.Ar;

// The loaded root goes to the tracking event handler.
public partial class LoadModelFromURLSample
{
    public DefaultTrackableEventHandler? defaultTrackable;

    private void ActivarObjetos(GameObject root)
    {
        // The handler is kept between loads and looked up again once it has been destroyed.
        if (defaultTrackable is null || defaultTrackable.IsDestroyed)
            defaultTrackable = World.FindObjectOfType<DefaultTrackableEventHandler>(true);
        if (defaultTrackable is null)
            World.Log.Info("Presentador aún no disponible: DefaultTrackableEventHandler.ActivarObjetos(" + root.Name + ")");
        else defaultTrackable.ActivarObjetos(root);
    }
}
