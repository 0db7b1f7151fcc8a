/*
 * Takes a picture of the whole screen, gives it to Compartir.Imagen with a fixed title and
 * message, and deletes the file once that call returns, so the PNG lives in the temporary cache
 * only for the length of the share.
 */
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;

namespace Zentrova.App.Community;

/// <summary>The share button: the whole screen, as it is, with the app's title and message.</summary>
public class Share : Behaviour
{
    public const string Titulo = "Zentrova";
    public const string Mensaje = "Visualiza la experiencia con la app Zentrova";

    public void shareScreenShot() => StartSequence(CompartirPantalla(Titulo, Mensaje));

    private IEnumerator<Wait> CompartirPantalla(string titulo, string mensaje)
    {
        // The capture waits until the frame is finished, so the picture holds a complete screen.
        yield return Wait.EndOfFrame;
        // Eight hex digits of a new GUID keep successive captures from sharing a file name.
        var ruta = Path.Combine(World.Services.Get<DataPaths>().TemporaryCachePath, "compartir-" + Guid.NewGuid().ToString("N")[..8] + ".png");
        try
        {
            ScreenCapture.Of(World).CaptureScreenshot(ruta);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning("No se pudo capturar la pantalla: " + e.Message);
            Zentrova.App.Ui.AvisoPantalla.En(World, "No se pudo compartir la captura");
            yield break;
        }
        Compartir.Imagen(World, ruta, titulo, mensaje);
        try
        {
            // A file that cannot be deleted for an I/O reason simply stays in the cache; the share
            // has already been made.
            File.Delete(ruta);
        }
        catch (IOException)
        {
        }
    }
}
