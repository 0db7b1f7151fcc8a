namespace Zentrova.App.Ar;

// Gesture and touch components the handler talks to that are built elsewhere. Until one is built its
// call does nothing (these run every frame, so they are not logged); each replaces its entry here
// with the real call when it lands.
public partial class DefaultTrackableEventHandler
{
    /// <summary>Starts the drag restore of "TransformIn" (its MouseDrag's Restore); the new content can then be
    /// turned and pinched.</summary>
    private void RestaurarArrastre()
    {
        if (World.Find(NombreTransformIn) is not { } dentro) return;
        dentro.GetComponent<MouseDrag>()?.RestoreData();
        if (dentro.GetComponent<ZoomScript>() is { } zoom && zoom.Enabled)
        {
            zoom.SetObjectScale(GameObject);
            zoom.ActivarRotacion(true);
        }
    }

    /// <summary>Fills the AccionesTouch slots on this object: ignore 0 "Interfaz"; objects 0 "Posiciones", 1 "Objetos", 3 "Notificaciones".</summary>
    private void LlenarAccionesTouch() { }

    /// <summary>Rotation gestures (ControlSlamRotScale.PuedeRotar on this object) only in motion tracking.</summary>
    private void FijarPuedeRotar(bool state) => GameObject.GetComponent<ControlSlamRotScale>()?.HabilitarRotacionHorizontal(state);
}
