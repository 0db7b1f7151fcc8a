using System.Security.Cryptography;
using System.Text;
using Zentrova.Engine.Bundles;
using Zentrova.Engine.Net;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Sequences;
using Zentrova.Engine.Storage;

namespace Zentrova.Engine.Models;

/// <summary>
/// Downloads a zip archive holding one glTF model and loads the model into the scene. The archive is
/// downloaded into the engine's temporary cache, extracted there (refusing entries that leave their
/// folder) and read on a worker; objects are created on the main thread. Run the returned sequence
/// on the behaviour that owns the load.
/// </summary>
public static class ZipModelLoader
{
    public static IEnumerator<Wait?> LoadFromUrl(World world, string url, ModelLoadCallbacks callbacks, ModelLoadOptions? options = null)
    {
        options ??= ModelLoadOptions.Default;
        var network = world.Services.Get<NetworkService>();
        var limits = world.Services.TryGet<ArchiveLimits>(out var l) ? l : ArchiveLimits.Default;
        var work = WorkFolder(world, url);
        Directory.CreateDirectory(work);
        var zipPath = Path.Combine(work, "modelo.zip");

        using var request = network.GetFile(url, zipPath);
        if (options.TimeoutSeconds > 0) request.Timeout = options.TimeoutSeconds;
        // A zip whose end is missing does not open: an archive cut short never replaces the last good one.
        request.Validate = ReadableZip;
        var send = request.Send();
        while (!send.IsDone)
        {
            callbacks.OnProgress?.Invoke(request.DownloadProgress * 0.8f);
            yield return null;
        }
        if (request.Result != WebRequestResult.Success)
        {
            callbacks.OnError?.Invoke(request.Error ?? "HTTP " + request.ResponseCode);
            yield break;
        }
        callbacks.OnProgress?.Invoke(0.8f);

        ModelData? data = null;
        var read = new ManualOperation();
        var ticket = world.MainThread.BeginIo();
        Task.Run(() =>
        {
            string? error = null;
            try
            {
                var model = ModelArchive.ExtractModel(zipPath, Path.Combine(work, "modelo"), limits);
                data = GltfModelReader.ReadFile(model);
            }
            catch (ModelLoadException e)
            {
                error = e.Message;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = "no se pudo extraer el modelo: " + e.Message;
            }
            catch (Exception e)
            {
                error = "modelo ilegible: " + e.Message;
            }
            world.MainThread.Post(() =>
            {
                ticket.Dispose();
                read.Complete(error);
            });
        });
        yield return read;
        if (read.Error is not null || data is null)
        {
            callbacks.OnError?.Invoke(read.Error ?? "modelo vacío");
            yield break;
        }

        var builder = ModelBuilder.BuildGeometry(world, data, null, options.RootName);
        callbacks.OnProgress?.Invoke(0.9f);
        callbacks.OnLoad?.Invoke(builder.Root);
        yield return null;
        if (!builder.Root.IsDestroyed)
        {
            builder.ApplyMaterials(world.Log.Warning);
            callbacks.OnProgress?.Invoke(1f);
            callbacks.OnMaterialsLoad?.Invoke(builder.Root);
        }
    }

    private static string? ReadableZip(string path)
    {
        try
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(path);
            return null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return "el archivo del modelo no es un zip válido: " + e.Message;
        }
    }

    private static string WorkFolder(World world, string url)
    {
        var root = world.Services.TryGet<DataPaths>(out var paths) ? paths.TemporaryCachePath : Path.GetTempPath();
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..16];
        return Path.Combine(root, "modelos", key);
    }
}
