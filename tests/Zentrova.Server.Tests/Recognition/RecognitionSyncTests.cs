/*
 * Drives RecognitionService directly, without a server, to show that a sync survives failures and
 * that the next snapshot completes it. Catalogue draws 40 marker pictures and stores their hashes,
 * and two faults are then planted: a batch that throws while it is filed, and a feature store that
 * fails for two chosen markers. The test counts what the index holds during and after the sync,
 * then recognises snapshots to see the missing batch filed. The database, the content and the
 * index file share a temporary folder that Dispose removes.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using OpenCvSharp;
using Zentrova.Server.Channels;
using Zentrova.Server.Demo;
using Zentrova.Server.Recognition;
using Zentrova.Server.Storage;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Recognition;

namespace Zentrova.Server.Tests.Recognition;

public sealed class RecognitionSyncTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zentrova-sync-" + Guid.NewGuid().ToString("N")[..8]);
    private readonly ConcurrentQueue<string> _log = new();

    public void Dispose()
    {
        // Pooled SQLite connections can keep the database file open, which on Windows would make
        // the delete below fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(_folder, true); }
        catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Id(0) is "200001" and Id(27) is "200028". The ids sort in the order of their numbers.
    /// </summary>
    private static string Id(int i) => (200001 + i).ToString("D6");

    /// <summary>A store of <paramref name="count"/> channels, each with its marker picture in the content folder.</summary>
    private ChannelStore Catalogue(ContentDatabase db, int count)
    {
        var store = new ChannelStore(db);
        for (var i = 0; i < count; i++)
        {
            var path = RecognitionService.MarkerPath(Path.Combine(_folder, "content"), Id(i));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The seed 9100 + i gives each channel its own picture. The file has to be written
            // before the next line hashes it, since the stored hash must match what is on disk.
            using (var picture = MarkerArt.Draw(9100 + i, $"Canal {i}", 480, 360)) Cv2.ImWrite(path, picture);
            store.Upsert(new ChannelRecord { Id = Id(i), Name = $"Canal {i}", MarkerSha = RecognitionService.Sha256Of(path) });
        }
        return store;
    }

    private byte[] Snapshot(int i)
    {
        using var card = Cv2.ImRead(RecognitionService.MarkerPath(Path.Combine(_folder, "content"), Id(i)));
        using var frame = VirtualDesk.Render(card, new CardPose(DistanceMeters: 0.3, TiltDegrees: 20, RollDegrees: 10), new DeskOptions { Width = 480, Height = 854, NoiseSigma = 2, Seed = i });
        return frame.EncodeJpeg(75);
    }

    [Fact]
    public void A_sync_files_every_marker_once_and_what_a_failed_batch_held_is_filed_by_the_next_snapshot()
    {
        using var db = new ContentDatabase(Path.Combine(_folder, "zentrova.db"));
        db.Migrate();
        var channels = Catalogue(db, 40);
        // Two different markers fail, one on keeping and one on finding, so that each fault can be
        // checked apart from the other.
        var features = new FaultyFeatureStore(new MarkerFeatureTable(db)) { FailKeep = Id(3), FailFind = Id(4) };
        using var loggers = LoggerFactory.Create(b => b.AddProvider(new Capture(_log)));
        // A sample of 8 is filed first and the vocabulary trained on it before any other marker.
        var settings = new MarkerIndexSettings { VocabularyStableAt = 8, VocabularyTrainingDescriptors = 300, VocabularyTrainingPerMarker = 300 };
        using var service = new RecognitionService(channels, Path.Combine(_folder, "content"), Path.Combine(_folder, "markers.idx"), loggers.CreateLogger("r"), settings, features);
        Assert.Equal(8, service.Index.TrainingSampleMarkers);
        var failedBatch = new List<string>();
        var victim = Id(27);
        // Runs with each batch about to be filed. It throws once, for the first batch that holds
        // the victim; the filled list then lets later attempts through, which is what allows the
        // retry to succeed.
        service.FilingFault = batch =>
        {
            if (failedBatch.Count > 0 || !batch.Any(m => m.Id == victim)) return;
            failedBatch.AddRange(batch.Select(m => m.Id));
            throw new IOException("disco lleno");
        };
        // Stays at -1 if the training report never arrives, so the check for 8 also proves that
        // training was announced.
        var heldAtTraining = -1;
        service.Sync(new Reports(text =>
        {
            if (text.StartsWith("Entrenando", StringComparison.Ordinal)) heldAtTraining = service.Index.Count;
        }));

        Assert.Equal(8, heldAtTraining);
        Assert.Contains(victim, failedBatch);
        // The failed batch is missing as a whole while the other batches are filed: a batch of 5,
        // say, would leave 35 markers.
        Assert.Equal(40 - failedBatch.Count, service.Index.Count);
        Assert.DoesNotContain(service.Index.Markers.Keys, failedBatch.Contains);
        Assert.Contains(_log, l => l.Contains("No se pudieron indexar", StringComparison.Ordinal) && l.Contains("disco lleno", StringComparison.Ordinal));

        // The index was not marked up to date: the next snapshot files the batch that failed, and finds it.
        Assert.Equal(victim, service.Recognize(Snapshot(27)).MarkerId);
        Assert.Equal(40, service.Index.Count);
        Assert.Equal(Id(9), service.Recognize(Snapshot(9)).MarkerId);
        // A store that fails to keep or to give a marker's features costs that marker nothing.
        Assert.Equal(Id(3), service.Recognize(Snapshot(3)).MarkerId);
        Assert.Equal(Id(4), service.Recognize(Snapshot(4)).MarkerId);
        Assert.Contains(_log, l => l.Contains(Id(3), StringComparison.Ordinal) && l.Contains("No se pudieron guardar", StringComparison.Ordinal));
        // Each marker's features were kept once (the failed batch's only when it was filed), none twice.
        Assert.Equal(Enumerable.Range(0, 40).Select(Id).Where(id => id != Id(3)).Order(), features.Kept.Order());
        // Reads through a new table object to confirm that the features are in the database, under
        // the picture's hash and the index's feature key, and not merely counted by the wrapper.
        var sha = channels.MarkerHashes().Single(m => m.Id == Id(5)).Sha;
        Assert.NotNull(new MarkerFeatureTable(db).Find(Id(5), sha, service.Index.FeatureKey));
    }

    /// <summary>A synchronous progress, so the report is seen while the sync waits for it.</summary>
    private sealed class Reports(Action<string> seen) : IProgress<string>
    {
        public void Report(string value) => seen(value);
    }

    /// <summary>The marker feature table, failing to keep or to give the features of one marker each.</summary>
    private sealed class FaultyFeatureStore(IMarkerFeatureStore inner) : IMarkerFeatureStore
    {
        public string? FailKeep { get; init; }

        public string? FailFind { get; init; }

        /// <summary>
        /// Filled after the inner store has succeeded, so it lists what was really kept. A bag
        /// keeps duplicates and accepts calls from several threads.
        /// </summary>
        public ConcurrentBag<string> Kept { get; } = [];

        /// <summary>
        /// With FailFind left null, no real id matches and the call goes straight to the inner
        /// store.
        /// </summary>
        public MarkerFeatures? Find(string channelId, string markerSha, string signature) =>
            channelId == FailFind ? throw new IOException("base de datos ocupada") : inner.Find(channelId, markerSha, signature);

        /// <summary>As the table does, in one transaction: one marker that cannot be kept and none of the batch is.</summary>
        public void KeepAll(IReadOnlyList<(string ChannelId, string MarkerSha, MarkerFeatures Features)> markers, string signature)
        {
            // Throws before the inner store is touched, so nothing of the batch is kept and the
            // caller has to save the remaining markers in another way.
            if (markers.Any(m => m.ChannelId == FailKeep)) throw new IOException("base de datos ocupada");
            inner.KeepAll(markers, signature);
            foreach (var m in markers) Kept.Add(m.ChannelId);
        }

        public void Keep(string channelId, string markerSha, string signature, MarkerFeatures features)
        {
            if (channelId == FailKeep) throw new IOException("base de datos ocupada");
            inner.Keep(channelId, markerSha, signature, features);
            Kept.Add(channelId);
        }
    }

    private sealed class Capture(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Line(lines);

        public void Dispose() { }

        private sealed class Line(ConcurrentQueue<string> lines) : ILogger
        {
            public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

            public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => true;

            /// <summary>
            /// The exception's message joins the same line, so one assertion can look for both the
            /// failure and its cause, such as "disco lleno".
            /// </summary>
            public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
                lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception.Message));
        }
    }
}
