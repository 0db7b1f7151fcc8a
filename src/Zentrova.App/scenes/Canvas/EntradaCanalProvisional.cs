using Zentrova.App.Scan;
using Zentrova.App.Ui;
using Zentrova.Engine.Objects;

namespace Zentrova.App.Scenes;

/// <summary>
/// Shows the channel screen whenever the scanner reports an open channel, so that its controls (leave,
/// comments, stories) are there even when the AR experience cannot start (no scene bundle, no
/// network). The loader shows it as well when the experience begins; showing it twice changes nothing.
/// </summary>
public sealed class EntradaCanalProvisional : Behaviour
{
    private UploadScan? _scan;
    private UpdateCanvasInitial? _shell;
    private ControlResultado? _resultados;
    private bool _dentro;

    public void Configurar(UploadScan scan, UpdateCanvasInitial shell, ControlResultado resultados) =>
        (_scan, _shell, _resultados) = (scan, shell, resultados);

    protected override void LateUpdate()
    {
        if (_scan is null) return;
        var dentro = _scan.insideCanal;
        if (dentro && !_dentro)
        {
            _resultados?.CloseAllPanel();
            _shell?.EntrarCanal();
        }
        _dentro = dentro;
    }
}
