using System.Collections.Concurrent;
using System.Globalization;
using Dapper;
using Zentrova.Server.Storage;

namespace Zentrova.Server.Channels;

/// <summary>
/// Visit and download counts of channel fetches, gathered in memory and written in one transaction a
/// few times a second, so that a busy channel does not turn every fetch into a database write.
/// Answers include the counts not yet written; <see cref="Flush"/> runs on stop as well.
/// </summary>
public sealed class FetchCounters(ContentDatabase db, ChannelStore store)
{
    // Readers combine a stored (possibly cached) record with the pending counts; a flush moves counts
    // from one to the other and must not be seen half done.
    private readonly ReaderWriterLockSlim _gate = new();
    private readonly ConcurrentDictionary<string, Pending> _pending = new(StringComparer.Ordinal);
    private readonly object _flushGate = new();

    // One statement adds to what the row holds, so that nodes adding at once never lose a count.
    private readonly string _addSql =
        $"""
        UPDATE channels SET
            visitas = CAST(COALESCE({db.Dialect.Integer("visitas")}, 0) + @visits AS TEXT),
            descargas = CAST(COALESCE({db.Dialect.Integer("descargas")}, 0) + @downloads AS TEXT)
        WHERE canal = @id
        """;

    /// <summary>Reads a channel for a fetch and counts the fetch; null for an unknown channel.</summary>
    public ChannelRecord? Fetch(string id, bool download)
    {
        _gate.EnterReadLock();
        try
        {
            var channel = store.GetCached(id);
            if (channel is null) return null;
            Add(id, download);
            Apply(channel);
            return channel;
        }
        finally { _gate.ExitReadLock(); }
    }

    public void Add(string id, bool download)
    {
        var p = _pending.GetOrAdd(id, _ => new Pending());
        Interlocked.Increment(ref p.Visits);
        if (download) Interlocked.Increment(ref p.Downloads);
    }

    /// <summary>Adds the counts not yet written to a record read from the store.</summary>
    public void Apply(ChannelRecord r)
    {
        if (!_pending.TryGetValue(r.Id, out var p)) return;
        r["visitas"] = Plus(r["visitas"], Volatile.Read(ref p.Visits));
        r["descargas"] = Plus(r["descargas"], Volatile.Read(ref p.Downloads));
    }

    /// <summary>Writes the counts gathered since the last flush; returns the number of channels written.</summary>
    public int Flush()
    {
        lock (_flushGate)
        {
            // A channel stays in the table once counted (removing it could lose a fetch counted at that
            // moment), so only the ones with counts pending are written: an idle server writes nothing.
            _taken.Clear();
            foreach (var (id, p) in _pending)
            {
                var visits = Volatile.Read(ref p.Visits);
                var downloads = Volatile.Read(ref p.Downloads);
                if (visits != 0 || downloads != 0) _taken.Add((id, p, visits, downloads));
            }
            if (_taken.Count == 0) return 0;
            var taken = _taken;
            using var c = db.Open();
            using var tx = c.BeginTransaction();
            foreach (var (id, _, visits, downloads) in taken)
                c.Execute(_addSql, new { id, visits, downloads }, tx);
            _gate.EnterWriteLock();
            try
            {
                tx.Commit();
                // Subtract only what was written; fetches counted meanwhile stay pending.
                foreach (var (id, p, visits, downloads) in taken)
                {
                    store.Invalidate(id);
                    Interlocked.Add(ref p.Visits, -visits);
                    Interlocked.Add(ref p.Downloads, -downloads);
                }
            }
            finally { _gate.ExitWriteLock(); }
            return taken.Count;
        }
    }

    private readonly List<(string Id, Pending P, long Visits, long Downloads)> _taken = [];

    private static string Plus(string stored, long add) =>
        add == 0 ? stored : ((long.TryParse(stored, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0) + add).ToString(CultureInfo.InvariantCulture);

    private sealed class Pending
    {
        public long Visits;
        public long Downloads;
    }
}
