using Zentrova.App.Content;
using Zentrova.App.Scan;

namespace Zentrova.App.Scenes;

/// <summary>
/// The clean-up after leaving a channel: the scanner is enabled again and the fetched record emptied,
/// so the scan view is usable at once. The loader's clean scene is not loaded from here: it replaces
/// every scene not kept across loads, the main canvas among them.
/// </summary>
internal static class SalidaDeCanal
{
    public static void Limpiar(UploadScan scan, JsonScript json)
    {
        json.RestoreDatos();
        scan.Habilitar();
    }
}
