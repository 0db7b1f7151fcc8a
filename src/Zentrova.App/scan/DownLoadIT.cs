/*
 * Turns a channel id into an image target by way of a file on disk. The one sequence checks the
 * id, downloads the picture, makes the cache folders, writes the PNG and passes its path to
 * TrackerGenerator. The order matters, because the generator receives a path and not the texture.
 * A refused id, a failed download or a failed write ends the sequence with a log line and no
 * target.
 */
using Zentrova.App.Ar;
using Zentrova.App.Core;
using Zentrova.Engine.Net;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;

namespace Zentrova.App.Scan;

/// <summary>
/// Downloads an opened channel's marker picture, keeps it in the cache tree and has the on-the-fly
/// target owner make a live image target of it.
/// </summary>
public sealed class DownLoadIT : Behaviour
{
    /// <summary>Ids whose picture was downloaded.</summary>
    public List<string> idsCreados = [];

    public LoadZentrova? loadZentrova;
    public TargetOnTheFlySample? TrackerGenerator;

    /// <summary>The marker cache file of a channel (a PNG under a ".jpg" name).</summary>
    public static string ArchivoMarcador(string dataFolder, string id) => new Zentrova.App.Cache.CacheTree(dataFolder).TrackerImage(id);

    public IEnumerator<Wait> CreateImageTargetFromDownloadedTexture(string idDownload)
    {
        if (!ConversionesCanal.IdValido(idDownload))
        {
            World.Log.Warning("Id de canal no válido, no se descarga el marcador: \"" + idDownload + "\"");
            yield break;
        }
        var servidor = World.Services.Get<ServidorContenidos>();
        using var www = World.Services.Get<NetworkService>().GetTexture(servidor.Marker(idDownload));
        World.Log.Info("Iniciar descargar de textura");
        yield return www.Send();
        if (www.Result != WebRequestResult.Success || www.Texture is null)
        {
            World.Log.Info(www.Error ?? "HTTP " + www.ResponseCode + ": " + servidor.Marker(idDownload));
            yield break;
        }

        World.Log.Info("Descargando Textura");
        var textura = www.Texture;
        // Recorded before the file is written, so an id listed here may have no cached file;
        // downloading it twice lists it twice.
        idsCreados.Add(idDownload);

        var datos = World.Services.Get<DataPaths>().PersistentDataPath.TrimEnd('/', '\\');
        var cache = new Zentrova.App.Cache.CacheTree(datos);
        var carpeta = cache.TrackersFolder;
        // Each folder that has to be created costs one frame; when both exist the sequence goes
        // straight on to the write.
        if (!Directory.Exists(carpeta))
        {
            Directory.CreateDirectory(carpeta);
            yield return Wait.NextFrame;
        }
        if (!Directory.Exists(cache.TrackerFolder(idDownload)))
        {
            Directory.CreateDirectory(cache.TrackerFolder(idDownload));
            yield return Wait.NextFrame;
        }

        // Built from the same trimmed data folder as cache above, so the path belongs to the tree
        // whose folders were just made.
        var archivo = ArchivoMarcador(datos, idDownload);
        // C# allows no yield return inside a try that has a catch, so any wait must stay outside
        // this block.
        try
        {
            FileStore.WriteAllBytesAtomic(archivo, textura.EncodeToPng());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning("No se pudo guardar el marcador " + archivo + ": " + e.Message);
            textura.Dispose();
            yield break;
        }
        // Without a generator the picture still stays in the cache; only the target is not made.
        if (TrackerGenerator is null) World.Log.Warning("No hay generador de marcadores para " + archivo);
        else TrackerGenerator.StartCreateTarget(archivo);
        textura.Dispose();
    }
}
