/*
 * Captures the screen as PNG files in the persistent data folder and passes them to
 * Compartir.Imagen. Screenshot leaves out the canvases in CanvasIgnore and uses a dated name,
 * while ShareScreenshotWithText takes the screen as it is and reuses one file name. Both sequences
 * save through Escribir, whose false result ends them before UltimaCaptura changes or anything is
 * shared.
 */
using System.Globalization;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Rendering;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;
using Zentrova.Engine.UI;

namespace Zentrova.App.Community;

/// <summary>
/// Screen captures kept in the data folder and shared: the picture without the interface, under a
/// dated name, or the screen as it is with a given text.
/// </summary>
public class Test : Behaviour
{
    public const string FormatoFecha = "dd-MM-yyyy_HH:mm:ss";
    public const string Texto = "Miralo En zentrova...";
    public const string Asunto = "Test subject.";
    public const string TituloSelector = "Select sharing app";
    /// <summary>
    /// Seconds between two checks for the written file.
    /// </summary>
    public const float Comprobacion = 0.05f;

    public string ScreenshotName = "screenshot.png";

    /// <summary>The interface canvases hidden while the picture is taken.</summary>
    public Canvas[] CanvasIgnore = [];

    /// <summary>The last capture written to the data folder.</summary>
    public string? UltimaCaptura { get; private set; }

    private string Carpeta => World.Services.Get<DataPaths>().PersistentDataPath;

    public void Screenshot() => StartSequence(TakeScreenshotAndShare());

    public void ShareScreenshotWithText(string text) => StartSequence(CapturarYCompartir(text));

    public void NativeShare_Video(string path)
    {
        if (!File.Exists(path))
        {
            World.Log.Warning("No existe el vídeo para compartir: " + path);
            return;
        }
        World.Log.Info("Compartir vídeo (video/mp4): " + path + " - " + Texto + " - " + Asunto);
        Zentrova.App.Ui.AvisoPantalla.En(World, "Vídeo listo para compartir: " + path);
    }

    /// <summary>
    /// Deletes every PNG directly in the data folder, whatever made it, so other pictures must not
    /// be kept there. The first file that fails ends the loop and leaves the rest.
    /// </summary>
    public void Clear_SavedScreenShots()
    {
        try
        {
            foreach (var png in Directory.EnumerateFiles(Carpeta, "*.png", SearchOption.TopDirectoryOnly)) File.Delete(png);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning("No se pudieron borrar las capturas: " + e.Message);
        }
    }

    private IEnumerator<Wait> TakeScreenshotAndShare()
    {
        // Only canvases that are on now are listed, so those already off stay off afterwards.
        // ToList is essential: without it the second loop would run the filter again, find the
        // canvases disabled and restore none.
        var apagados = CanvasIgnore.Where(c => c is not null && !c.IsDestroyed && c.Enabled).ToList();
        foreach (var canvas in apagados) canvas.Enabled = false;
        // The canvases are off before this wait so that the capture comes from a frame drawn
        // without them.
        yield return Wait.EndOfFrame;
        var imagen = ScreenCapture.Of(World).CaptureScreenshotAsTexture();
        // A canvas may have been destroyed during the wait, so this is checked again.
        foreach (var canvas in apagados) if (!canvas.IsDestroyed) canvas.Enabled = true;

        var ruta = Path.Combine(Carpeta, DateTime.Now.ToString(FormatoFecha, CultureInfo.InvariantCulture) + "_" + ScreenshotName);
        // The encoding is passed as a function so that it runs inside Escribir's try.
        if (!Escribir(ruta, () => imagen.EncodeToPng())) yield break;
        imagen.Dispose();
        while (!File.Exists(ruta)) yield return Wait.Seconds(Comprobacion);
        UltimaCaptura = ruta;
        Compartir.Imagen(World, ruta, Asunto, Texto);
    }

    private IEnumerator<Wait> CapturarYCompartir(string text)
    {
        // The name is fixed, so each capture replaces the last one.
        var ruta = Path.Combine(Carpeta, ScreenshotName);
        try
        {
            // With the old file gone, the existence check further down can only be met by the new
            // capture.
            if (File.Exists(ruta)) File.Delete(ruta);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning("No se pudo borrar la captura anterior: " + e.Message);
        }
        yield return Wait.EndOfFrame;
        if (!Escribir(ruta, () =>
            {
                // The picture is taken when Escribir calls this function, right after the
                // end-of-frame wait, and is released once encoded.
                using var imagen = ScreenCapture.Of(World).CaptureScreenshotAsTexture();
                return imagen.EncodeToPng();
            })) yield break;
        while (!File.Exists(ruta)) yield return Wait.Seconds(Comprobacion);
        UltimaCaptura = ruta;
        Compartir.Imagen(World, ruta, null, text);
    }

    /// <summary>Writes the capture; a failed write ends the share with a notice instead of waiting for a file that never comes.</summary>
    private bool Escribir(string ruta, Func<byte[]> png)
    {
        try
        {
            FileStore.WriteAllBytesAtomic(ruta, png());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only I/O and access errors become a notice; any other exception goes on to the
            // caller.
            World.Log.Warning("No se pudo guardar la captura " + ruta + ": " + e.Message);
            Zentrova.App.Ui.AvisoPantalla.En(World, "No se pudo guardar la captura");
            return false;
        }
    }
}
