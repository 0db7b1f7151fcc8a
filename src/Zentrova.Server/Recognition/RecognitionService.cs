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
    /// <summary>A sync of at least this many markers logs how long it took.</summary>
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
    /// Pictures are read and their features taken on every core while what is ready is filed, so the
    /// cores never wait for the filing. A batch that cannot be filed is logged and left for the next
    /// sync (the index is not marked up to date), and the others are filed all the same.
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
            var todo = wanted.Where(w => !held.TryGetValue(w.Key, out var sha) || sha != w.Value).Select(w => (Id: w.Key, Sha: w.Value)).ToList();
            // Built from nothing: an even sample of the markers goes first and the vocabulary is trained
            // on it, so the rest are filed compact as they come instead of all being held in full.
            var sample = _index.WordCount == 0 && todo.Count > _index.TrainingSampleMarkers ? _index.TrainingSampleMarkers : 0;
            if (sample > 0) todo = _index.BuildOrder(todo.Count).Select(i => todo[i]).ToList();
            var failed = 0;
            if (todo.Count > 0)
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                _filingTicks = _keepingTicks = 0;
                var (filed, lost, stored) = FileAll(todo, sample, progress);
                failed = lost;
                changed += todo.Count;
                if (stored > 0) _log.LogInformation("{Count} marcadores tomados del almacén sin extraerlos de nuevo", stored);
                if (todo.Count >= SyncBatch)
                    _log.LogInformation("Marcadores indexados: {Filed} de {Count} en {Seconds:0.0} s (archivarlos {Filing:0.0} s, guardar sus rasgos {Keeping:0.0} s)",
                        filed, todo.Count, watch.Elapsed.TotalSeconds, _filingTicks / (double)System.Diagnostics.Stopwatch.Frequency, _keepingTicks / (double)System.Diagnostics.Stopwatch.Frequency);
            }
            if (changed > 0 || SafeVersion() is null)
            {
                _store.Save(_index);
                _log.LogInformation("Índice de marcadores al día: {Count} marcadores, {Words} palabras visuales", _index.Count, _index.WordCount);
            }
            GiveBackMemory(changed);
            // With a batch left out, the next snapshot syncs again and files what is missing.
            if (failed == 0) _revision = revision;
        }
    }

    /// <summary>One marker's features as they come out of the readers.</summary>
    private readonly record struct Taken(int At, MarkerFeatures? Features, bool FromStore);

    /// <summary>
    /// Takes the features of <paramref name="todo"/> on every core (from the feature store when another
    /// node or an earlier run kept them, otherwise from the picture, and keeps those) and files them in
    /// batches of whatever is ready, the first <paramref name="sample"/> before the vocabulary is trained
    /// on them and the rest after. Returns how many were filed, how many were in batches that failed,
    /// and how many came from the store.
    /// </summary>
    private (int Filed, int Failed, int FromStore) FileAll(List<(string Id, string Sha)> todo, int sample, IProgress<string>? progress)
    {
        var key = _index.FeatureKey;
        // Bounded, so that readers ahead of a long filing or training wait instead of piling up features.
        using var ready = new System.Collections.Concurrent.BlockingCollection<Taken>(4 * MaxBatch);
        using var stop = new CancellationTokenSource();
        var next = -1;
        var readers = Enumerable.Range(0, Math.Max(1, Environment.ProcessorCount)).Select(_ => Task.Factory.StartNew(() =>
        {
            for (int at; (at = Interlocked.Increment(ref next)) < todo.Count && !stop.IsCancellationRequested;)
            {
                var taken = Take(todo[at].Id, todo[at].Sha, key, at);
                try { ready.Add(taken, stop.Token); }
                catch (OperationCanceledException) { return; }
            }
        }, stop.Token, TaskCreationOptions.LongRunning, TaskScheduler.Default)).ToArray();
        var done = Task.WhenAll(readers).ContinueWith(_ => ready.CompleteAdding(), TaskScheduler.Default);

        int filed = 0, failed = 0, stored = 0, seen = 0, sampleFiled = 0;
        var trained = sample == 0;
        var batch = new List<Taken>(MaxBatch);
        var later = new List<Taken>();
        var lastReport = System.Diagnostics.Stopwatch.StartNew();
        var lastLog = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            while (seen < todo.Count || later.Count > 0)
            {
                // Whatever is ready, at least one.
                if (later.Count > 0 && trained)
                {
                    batch.AddRange(later.Take(MaxBatch));
                    later.RemoveRange(0, Math.Min(MaxBatch, later.Count));
                }
                else
                {
                    if (!ready.TryTake(out var first, Timeout.Infinite)) break;
                    Accept(first);
                    while (batch.Count < MaxBatch && ready.TryTake(out var more)) Accept(more);
                }
                if (batch.Count == 0) continue;
                var (ok, lost) = FileBatch(batch, todo, key);
                filed += ok;
                failed += lost;
                if ((filed + failed) / TrimEvery != (filed + failed - batch.Count) / TrimEvery) TrimNativeHeap();
                if (!trained)
                {
                    sampleFiled += batch.Count;
                    if (sampleFiled >= sample)
                    {
                        progress?.Report($"Entrenando el vocabulario visual con {sample} marcadores");
                        _index.EnsureVocabulary();
                        trained = true;
                    }
                }
                batch.Clear();
                if (progress is not null && (lastReport.Elapsed.TotalSeconds >= 1 || seen == todo.Count))
                {
                    progress.Report($"Indexando marcadores: {seen} de {todo.Count}");
                    lastReport.Restart();
                }
                if (lastLog.Elapsed.TotalSeconds >= 10 && seen < todo.Count)
                {
                    _log.LogInformation("Indexando marcadores: {Done} de {Count}", seen, todo.Count);
                    lastLog.Restart();
                }
            }
        }
        finally
        {
            stop.Cancel();
            done.Wait();
            _keeping.Wait();
        }
        progress?.Report($"Indexando marcadores: {seen} de {todo.Count}");
        return (filed, failed, stored);

        void Accept(Taken t)
        {
            seen++;
            if (t.FromStore) stored++;
            // Until the sample is filed and the vocabulary trained on it, the others wait their turn.
            if (!trained && t.At >= sample) later.Add(t);
            else batch.Add(t);
        }
    }

    /// <summary>Time the current sync spent filing and keeping features in the store (for its log line).</summary>
    private long _filingTicks, _keepingTicks;

    /// <summary>Called before each batch is filed; a test makes a filing fail through it.</summary>
    internal Action<IReadOnlyList<(string Id, string Sha, MarkerFeatures Features)>>? FilingFault { get; set; }

    /// <summary>Markers filed at once at most: as many as are ready when the filing before ends.</summary>
    private const int MaxBatch = 512;

    /// <summary>A marker's features from the store or its picture; a marker that cannot be read is logged and has none.</summary>
    private Taken Take(string id, string sha, string key, int at)
    {
        try
        {
            if (_features?.Find(id, sha, key) is { } kept) return new Taken(at, kept, true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogWarning("No se pudieron leer del almacén los rasgos del marcador del canal {Id}; se extraen de la imagen: {Error}", id, e.Message);
        }
        var path = MarkerPath(_contentFolder, id);
        try
        {
            using var picture = File.Exists(path) ? _index.ReadMarkerPicture(path) : new Mat();
            if (picture.Empty())
            {
                _log.LogWarning("El marcador del canal {Id} falta o no se puede leer: {Path}", id, path);
                return new Taken(at, null, false);
            }
            return new Taken(at, _index.ExtractMarker(picture), false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogWarning("El marcador del canal {Id} no se puede leer ({Path}): {Error}", id, path, e.Message);
            return new Taken(at, null, false);
        }
    }

    /// <summary>
    /// Files one batch: markers without features leave the index, the others are filed together and
    /// their new features kept in the store. Returns how many were filed and how many were lost to a
    /// failed filing (logged; the next sync tries them again).
    /// </summary>
    private (int Filed, int Failed) FileBatch(List<Taken> batch, List<(string Id, string Sha)> todo, string key)
    {
        var markers = new List<(string, string, MarkerFeatures)>(batch.Count);
        foreach (var t in batch)
        {
            var (id, sha) = todo[t.At];
            if (t.Features is null) _index.Remove(id);
            else markers.Add((id, sha, t.Features));
        }
        var filing = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            FilingFault?.Invoke(markers);
            _index.AddRange(markers);
            _filingTicks += filing.ElapsedTicks;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.LogError(e, "No se pudieron indexar {Count} marcadores (canales {First} a {Last}); se intentará de nuevo en la próxima puesta al día",
                markers.Count, markers.Count > 0 ? markers[0].Item1 : "-", markers.Count > 0 ? markers[^1].Item1 : "-");
            return (0, markers.Count);
        }
        if (_features is not { } store) return (markers.Count, 0);
        var keep = batch.Where(t => t.Features is not null && !t.FromStore).Select(t => (todo[t.At].Id, todo[t.At].Sha, t.Features!)).ToList();
        // The store is written while the next batch is filed: one batch at a time, so at most one waits.
        _keeping.Wait();
        _keeping = Task.Run(() => Keep(store, keep, key));
        return (markers.Count, 0);
    }

    /// <summary>The feature table's writing of the batch filed last (a sync waits for it before it ends).</summary>
    private Task _keeping = Task.CompletedTask;

    private void Keep(IMarkerFeatureStore store, List<(string Id, string Sha, MarkerFeatures Features)> keep, string key)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        try
        {
            store.KeepAll(keep, key);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The batch did not go in at once: one by one, so that one marker's failure costs only its own.
            foreach (var (id, sha, f) in keep)
            {
                try { store.Keep(id, sha, key, f); }
                catch (Exception one) when (one is not OutOfMemoryException)
                {
                    // The marker is filed; only the next node or rebuild will have to extract it again.
                    _log.LogWarning("No se pudieron guardar en el almacén los rasgos del marcador del canal {Id}: {Error}", id, one.Message);
                }
            }
        }
        _keepingTicks += watch.ElapsedTicks;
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
        TrimNativeHeap();
    }

    /// <summary>
    /// Pictures are decoded and their features taken on every core, each thread in its own native
    /// arena, and the C library keeps what they freed (half a gigabyte over a large build) unless asked
    /// to hand it back.
    /// </summary>
    private static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>Markers filed between two trims of the native heap during a sync.</summary>
    private const int TrimEvery = 5000;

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
