using Zentrova.App.Scan;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Extras;

/// <summary>
/// On the quiz module's root: its close button, and the module goes when the channel it was made
/// for is left.
/// </summary>
public class CierreTaller : Behaviour
{
    public UploadScan? scanner;

    private bool _dentro;

    protected override void Start() => _dentro = Scanner?.insideCanal ?? false;

    private UploadScan? Scanner => scanner ??= World.FindObjectOfType<UploadScan>(true);

    protected override void Update()
    {
        var dentro = Scanner?.insideCanal ?? false;
        if (_dentro && !dentro) Cerrar();
        _dentro = dentro;
    }

    public void Cerrar()
    {
        World.Log.Info("Taller cerrado");
        World.Destroy(GameObject);
    }
}
