using Zentrova.App.Scan;
using Zentrova.App.Ui;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Scenes;

/// <summary>
/// Stands in for the AR loader's last opening step while the loader is not in the scene: when the
/// scanner reports an open channel, the result panels are closed and the channel screen is shown.
/// It stays idle when a loader is present.
/// </summary>
public sealed class EntradaCanalProvisional : Behaviour
{
    private UploadScan? _scan;
    private UpdateCanvasInitial? _shell;
    private ControlResultado? _resultados;
    private bool _dentro;
    private bool _hayCargador;

    public void Configurar(UploadScan scan, UpdateCanvasInitial shell, ControlResultado resultados) =>
        (_scan, _shell, _resultados) = (scan, shell, resultados);

    protected override void Start()
    {
        _hayCargador = CanalesProvisionales.HayCargador(World);
        if (!_hayCargador) World.Log.Info("Presentador aún no disponible: LoadZentrova (la pantalla del canal se abre al abrirse el canal)");
    }

    protected override void LateUpdate()
    {
        if (_hayCargador || _scan is null) return;
        var dentro = _scan.insideCanal;
        if (dentro && !_dentro)
        {
            _resultados?.CloseAllPanel();
            _shell?.EntrarCanal();
        }
        _dentro = dentro;
    }
}
