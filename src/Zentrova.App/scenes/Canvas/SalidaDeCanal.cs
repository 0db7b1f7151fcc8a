using Zentrova.App.Content;
using Zentrova.App.Scan;

namespace Zentrova.App.Scenes;

/// <summary>
/// The clean-up after leaving a channel. The AR loader's clean scene does it once the loader is part
/// of the main scene; until then the scanner is re-enabled and the fetched record emptied here, so the
/// scan view is usable again.
/// </summary>
internal static class SalidaDeCanal
{
    public static void Limpiar(UploadScan scan, JsonScript json)
    {
        if (CanalesProvisionales.HayCargador(scan.World))
        {
            return;
        }
        scan.World.Log.Info("Presentador aún no disponible: LoadZentrova.CleanLoad()");
        json.RestoreDatos();
        scan.Habilitar();
    }
}
