using System.Security.Cryptography;
using Microsoft.Extensions.Logging;
using OpenCvSharp;
using Zentrova.Server.Channels;
using Zentrova.Server.Storage;
using Zentrova.Vision.Recognition;

namespace Zentrova.Server.Recognition;

/// <summary>
/// Keeps the marker index in step with the channels' marker pictures and answers snapshots. The index is
/// saved beside the database; a change of any marker (seen through the store's marker revision) is
/// applied before the next snapshot is answered.
/// </summary>
public sealed class RecognitionService : IDisposable
{
    /// <summary>Markers are filed in batches of this many, so that they become searchable as the work goes on.</summary>
    private const int SyncBatch = 64;

    private readonly ChannelStore _channels;
    private readonly string _contentFolder;
    private readonly IMarkerIndexStore _store;
    private readonly ILogger _log;
    private readonly object _syncGate = new();
    private readonly MarkerIndexSettings? _settings;
    private readonly IMarkerFeatureStore? _features;
    private int _syncQueued;
    private MarkerIndex _index;
    private string _revision = "";
    private volatile bool _ready = true;
    private Task? _rebuild;

    public RecognitionService(ChannelStore channels, string contentFolder, string indexPath, ILogger log, MarkerIndexSettings? settings = null,
        IMarkerFeatureStore? features = null)
        : this(channels, contentFolder, new MarkerIndexFile(indexPath), log, settings, features)
    {
    }

    public RecognitionService(ChannelStore channels, string contentFolder, IMarkerIndexStore store, ILogger log, MarkerIndexSettings? settings = null,
        IMarkerFeatureStore? features = null)
    {
        _features = features;
        _channels = channels;
        _contentFolder = contentFolder;
        _store = store;
        _log = log;
        _settings = settings;
        // Every OpenCV call here already runs beside others (markers extracted in parallel, snapshots on
        // several workers): OpenCV's own pool on top would only have the threads wait for each other.
        Cv2.SetNumThreads(1);
        _index = new MarkerIndex(settings);
        try
        {
            var loaded = store.Load(settings);
            if (loaded is not null)
            {
                _index.Dispose();
                _index = loaded;
                GiveBackMemory(loaded.Count);
            }
        }
        catch (Exception e) when (e is IOException or InvalidDataException or EndOfStreamException or ArgumentException or OverflowException or OutOfMemoryException)
        {
            var version = SafeVersion();
            var older = version is { } v && v != MarkerIndex.FileVersion;
            string aside;
            try
            {
                aside = store.SetAside(older ? $"v{version}" : "corrupt");
            }
            catch (IOException)
            {
                aside = "(no se pudo apartar)";
            }
            if (older)
                _log.LogWarning("Índice de marcadores de otra versión ({Version}; este servidor usa la {Current}); se aparta como {Aside} y se reconstruye", version, MarkerIndex.FileVersion, aside);
            else
                _log.LogWarning("Índice de marcadores dañado o de otra versión ({Error}); se aparta como {Aside} y se reconstruye", e.Message, aside);
            NeedsRebuild = true;
        }
        // A vocabulary the catalogue has outgrown is trained again from the stored features or pictures.
        _index.FeatureSource = StoredFeatures;
        _index.Notice = text => _log.LogWarning("Índice de marcadores: {Aviso}", text);
        _index.Retrained = SaveRetrained;
    }

    private int? SafeVersion()
    {
        try { return _store.StoredVersion(); }
        catch (IOException) { return null; }
    }

    public MarkerIndex Index => _index;

    /// <summary>The index file was damaged or old and was set aside: the index must be built again from the stored markers.</summary>
    public bool NeedsRebuild { get; private set; }

    /// <summary>False while the index is rebuilt in the background; snapshots are then answered as not recognised.</summary>
    public bool Ready => _ready;

    /// <summary>Builds the index again from the stored markers on a worker; the service answers meanwhile.</summary>
    public Task StartRebuild(IProgress<string>? progress = null)
    {
        lock (_syncGate)
        {
            if (_rebuild is { IsCompleted: false }) return _rebuild;
            _ready = false;
            _log.LogWarning("Reconstruyendo el índice de marcadores; hasta que termine, el reconocimiento responde no reconocido");
            _rebuild = Task.Run(() =>
            {
                try
                {
                    Sync(progress);
                    NeedsRebuild = false;
                    _log.LogInformation("Índice de marcadores reconstruido: {Count} marcadores", _index.Count);
                }
                catch (Exception e)
                {
                    _log.LogError(e, "No se pudo reconstruir el índice de marcadores");
                }
                finally
                {
                    _ready = true;
                }
            });
            return _rebuild;
        }
    }

    /// <summary>
    /// Another node changed the markers (or the connection was lost meanwhile): bring the index up to date on a
    /// worker now, so that the next snapshot finds it ready. Notices arriving during a sync fold into one more.
    /// </summary>
    public void OnStoreChanged(StoreChange change)
    {
        if (change.Kind == StoreChangeKind.Channel) return;
        if (Interlocked.Exchange(ref _syncQueued, 1) == 1) return;
        _ = Task.Run(() =>
        {
            Interlocked.Exchange(ref _syncQueued, 0);
            try
            {
                if (_ready) Sync();
            }
            catch (Exception e)
            {
                _log.LogWarning("No se pudo poner al día el índice de marcadores tras un aviso: {Error}", e.Message);
            }
        });
    }

    /// <summary>The vocabulary was trained again on a worker: the saved index follows, so a restart keeps it.</summary>
    private void SaveRetrained()
    {
        try
        {
            lock (_syncGate) _store.Save(_index);
            _log.LogInformation("Vocabulario del índice de marcadores entrenado de nuevo: {Count} marcadores, {Words} palabras visuales", _index.Count, _index.WordCount);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("No se pudo guardar el índice de marcadores tras entrenar su vocabulario: {Error}", e.Message);
        }
    }

    /// <summary>A marker's features as kept in the feature store, or taken anew from its picture.</summary>
    private MarkerFeatures? StoredFeatures(string id, string sha)
    {
        if (_features?.Find(id, sha, _index.FeatureKey) is { } kept) return kept;
        var path = MarkerPath(_contentFolder, id);
        if (!File.Exists(path)) return null;
        using var picture = _index.ReadMarkerPicture(path);
        return picture.Empty() ? null : _index.ExtractMarker(picture);
    }

    /// <summary>The marker picture of a channel inside the file tree.</summary>
    public static string MarkerPath(string contentFolder, string id) => Path.Combine(contentFolder, "Marker", id, id + ".jpg");

    public static string Sha256Of(string path)
    {
        using var s = File.OpenRead(path);
        return Convert.ToHexStringLower(SHA256.HashData(s));
    }

    /// <summary>
    /// Adds, replaces and removes markers until the index matches the store; saves when anything changed.
    /// Pictures are read and their features taken in parallel, and filed a batch at a time.
    /// </summary>
    public void Sync(IProgress<string>? progress = null)
    {
        lock (_syncGate)
        {
            var revision = _channels.MarkersRevision();
            var wanted = _channels.MarkerHashes().Where(m => m.Sha.Length > 0).ToDictionary(m => m.Id, m => m.Sha);
            var held = _index.Markers;
            var changed = 0;
            foreach (var id in held.Keys.Where(id => !wanted.ContainsKey(id)).ToList())
            {
                _index.Remove(id);
                changed++;
            }
            var todo = wanted.Where(w => !held.TryGetValue(w.Key, out var sha) || sha != w.Value).ToList();
            // Built from nothing: an even sample of the markers goes first and the vocabulary is trained
            // on it, so the rest are filed compact as they come instead of all being held in full.
            var sample = _index.WordCount == 0 && todo.Count > _index.TrainingSampleMarkers ? _index.TrainingSampleMarkers : 0;
            if (sample > 0) todo = _index.BuildOrder(todo.Count).Select(i => todo[i]).ToList();
            var done = 0;
            var stored = 0;
            foreach (var batch in todo.Chunk(SyncBatch))
            {
                // Features another node (or an earlier run) extracted are taken from the store as they are;
                // the others are extracted from the pictures in parallel and kept in the store.
                var features = batch.Select(m => _features?.Find(m.Key, m.Value, _index.FeatureKey)).ToArray();
                var fromStore = features.Select(f => f is not null).ToArray();
                stored += fromStore.Count(f => f);
                Parallel.For(0, batch.Length, i =>
                {
                    if (fromStore[i]) return;
                    var path = MarkerPath(_contentFolder, batch[i].Key);
                    using var picture = File.Exists(path) ? _index.ReadMarkerPicture(path) : new Mat();
                    if (picture.Empty()) _log.LogWarning("El marcador del canal {Id} falta o no se puede leer: {Path}", batch[i].Key, path);
                    else features[i] = _index.ExtractMarker(picture);
                });
                for (var i = 0; i < batch.Length; i++)
                {
                    if (features[i] is null) _index.Remove(batch[i].Key);
                    else if (!fromStore[i]) _features?.Keep(batch[i].Key, batch[i].Value, _index.FeatureKey, features[i]!);
                }
                _index.AddRange(batch.Select((m, i) => (m.Key, m.Value, features[i])).Where(m => m.Item3 is not null).Select(m => (m.Key, m.Value, m.Item3!)).ToList());
                changed += batch.Length;
                done += batch.Length;
                if (sample > 0 && done >= sample && done - batch.Length < sample) _index.EnsureVocabulary();
                progress?.Report($"Indexando marcadores: {done} de {todo.Count}");
            }
            if (stored > 0) _log.LogInformation("{Count} marcadores tomados del almacén sin extraerlos de nuevo", stored);
            if (changed > 0 || SafeVersion() is null)
            {
                _store.Save(_index);
                _log.LogInformation("Índice de marcadores al día: {Count} marcadores, {Words} palabras visuales", _index.Count, _index.WordCount);
            }
            GiveBackMemory(changed);
            _revision = revision;
        }
    }

    /// <summary>
    /// After reading or filing thousands of markers the collector holds gigabytes of freed buffers
    /// (pictures, features, the refiled markers' old arrays) that it would keep for later; one full
    /// collection that returns them leaves the process about the size of the index.
    /// </summary>
    private static void GiveBackMemory(int markers)
    {
        if (markers < 1000) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    /// <summary>Recognises the marker in an encoded picture (JPEG or PNG). Null when none is verified.</summary>
    public RecognitionResult Recognize(byte[] encoded)
    {
        if (!_ready)
        {
            _log.LogInformation("Índice de marcadores en reconstrucción: la imagen se responde como no reconocida");
            return new RecognitionResult(null, 0, 0, 0);
        }
        if (_channels.MarkersRevision() != _revision) Sync();
        using var image = Cv2.ImDecode(encoded, ImreadModes.Color);
        if (image.Empty()) throw new InvalidDataException("la imagen no se puede leer");
        return _index.Query(image);
    }

    public void Dispose() => _index.Dispose();
}
