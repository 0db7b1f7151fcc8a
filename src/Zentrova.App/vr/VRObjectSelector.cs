/*
 * Passes a gaze on to the panel's VRObjectModify, handing it ChangeThis as the object to select.
 */
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;

namespace Zentrova.App.Vr;

/// <summary>A look at this selector selects its object on the settings panel.</summary>
public class VRObjectSelector : Behaviour, IGazeHandler
{
    public string objeto = VRObjectModify.Nombre;
    public GameObject? ChangeThis;

    private VRObjectModify? _modify;

    protected override void Start() => _modify = World.Find(objeto)?.GetComponent<VRObjectModify>();

    public void OnButtonSelected()
    {
        // Looks again if the panel was not found at Start; while it is missing, the look selects
        // nothing.
        _modify ??= World.Find(objeto)?.GetComponent<VRObjectModify>();
        _modify?.SelectMe(ChangeThis);
        World.Log.Info("yaa");
    }

    public void OnButtonSkip() { }

    public void OnGazeEnter(GazeRaycaster gaze) => OnButtonSelected();

    public void OnGazeExit(GazeRaycaster gaze) => OnButtonSkip();
}
