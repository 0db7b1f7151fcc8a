/*
 * Keeps channels in the database, with a short-lived memory cache in front of single fetches.
 * Reads share one SELECT, to which Get, List and Search add their own conditions, and Map turns
 * each row into a ChannelRecord. Upsert and Delete do their work in one transaction, notify
 * through the database inside it, and drop the local cached copy after the commit. Notifications
 * raised by the database come back through its Changed event and clear cached entries. A separate
 * markers revision in the meta table rises when marker data may have changed.
 */
using System.Globalization;
using System.Text.Json;
using System.Data.Common;
using Dapper;
using Zentrova.Server.Storage;

namespace Zentrova.Server.Channels;

/// <summary>Reads and writes channels. Column names come only from <see cref="ChannelFields"/>; values are parameters.</summary>
public sealed class ChannelStore
{
    private readonly ContentDatabase db;

    public const string MarkersRevisionKey = "markers_revision";

    /// <summary>
    /// Quoted column names in the order of ChannelFields.All; the numbered parameters in Upsert
    /// follow the same order, so the two must stay aligned.
    /// </summary>
    private static readonly string ColumnList = string.Join(", ", ChannelFields.All.Select(k => $"\"{k}\""));

    /// <summary>
    /// Ends after the join, so callers append their own WHERE, ORDER BY and LIMIT using the alias
    /// c. It is built per instance because the star average needs the dialect's integer conversion.
    /// </summary>
    private readonly string SelectSql;

    public ChannelStore(ContentDatabase db)
    {
        this.db = db;
        SelectSql =
            $"""
            SELECT {string.Join(", ", ChannelFields.All.Select(k => $"c.\"{k}\""))}, premium, recomendado, photoar, created, updated, marker_sha,
                   (SELECT COUNT(*) FROM comments m WHERE m.canal = c.canal) AS n_comments,
                   (SELECT AVG({db.Dialect.Integer("m.estrellas")}) FROM comments m WHERE m.canal = c.canal) AS avg_stars,
                   r.kind AS row_kind, r.vals AS row_vals
            FROM channels c LEFT JOIN channel_rows r ON r.canal = c.canal
            """;
        // Another node's change shows at once rather than when the cached copy runs out.
        db.Changed += change =>
        {
            // Only the named channel is dropped here; a markers change leaves the cache alone,
            // since cached records do not hold the revision.
            if (change.Kind == StoreChangeKind.Channel) Invalidate(change.ChannelId);
            else if (change.Kind == StoreChangeKind.Everything) _cache.Clear();
        };
    }

    /// <summary>How long a fetched channel is served from memory; changes made through this store show at once.</summary>
    public static readonly TimeSpan CacheLifetime = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Until is a time on the Environment.TickCount64 scale, in milliseconds. An expired entry
    /// stays in place until it is overwritten, invalidated or cleared.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (ChannelRecord Record, long Until)> _cache = new(StringComparer.Ordinal);

    public ContentDatabase Database => db;

    /// <summary>
    /// A channel as <see cref="Get"/> reads it, kept for a moment: the fetch path is the busiest of the
    /// server. Other processes' changes (the command line) show within <see cref="CacheLifetime"/>.
    /// </summary>
    public ChannelRecord? GetCached(string id)
    {
        var now = Environment.TickCount64;
        // An entry stored at tick 10000 is served up to 11999 and read again from 12000. Callers
        // get a clone, so setting members on it does not alter the cached record.
        if (_cache.TryGetValue(id, out var hit) && hit.Until > now) return hit.Record.Clone();
        var r = Get(id);
        // A missing channel is not cached, so each request for it reaches the database and a newly
        // added one is found at once.
        if (r is null) return null;
        _cache[id] = (r, now + (long)CacheLifetime.TotalMilliseconds);
        return r.Clone();
    }

    public void Invalidate(string id) => _cache.TryRemove(id, out _);

    /// <summary>Something a fetch shows of this channel changed elsewhere (a comment): drop the cached copies here and on the other nodes.</summary>
    public void Touched(string id)
    {
        Invalidate(id);
        // When the dialect is not shared, dropping the local copy is enough and no connection is
        // opened.
        if (!db.Dialect.Shared) return;
        using var c = db.Open();
        db.Notify(c, null, StoreChange.Channel(id));
    }

    /// <summary>
    /// Accepts one to nine ASCII digits; null, empty text, signs and spaces are refused. Leading
    /// zeros are kept, so "7" and "007" are different ids.
    /// </summary>
    public static bool IsValidId(string? id) => id is { Length: >= 1 and <= 9 } && id.All(char.IsAsciiDigit);

    /// <summary>
    /// Inserts the channel or replaces the stored one with the same id, including its extra row. An
    /// invalid id throws before the database is touched.
    /// </summary>
    public void Upsert(ChannelRecord r)
    {
        if (!IsValidId(r.Id)) throw new ArgumentException($"channel id '{r.Id}' must be 1 to 9 digits");
        var p = new DynamicParameters();
        for (var i = 0; i < ChannelFields.All.Count; i++)
        {
            var key = ChannelFields.All[i];
            // Category goes in as a number, with unparsable text becoming 0, because the masks
            // list compares the column with a number.
            if (key == ChannelFields.Categoria) p.Add("p" + i, r.Category);
            else p.Add("p" + i, r.Values[i]);
        }
        // Search folds its text the same way, so this key must be rewritten whenever the name is.
        p.Add("name_key", TextKey.Fold(r.Name));
        p.Add("premium", r.Premium ? 1 : 0);
        p.Add("recomendado", r.Recommended ? 1 : 0);
        p.Add("photoar", r.PhotoAr ? 1 : 0);
        p.Add("created", Iso(r.Created));
        p.Add("updated", Iso(r.Updated));
        p.Add("marker_sha", r.MarkerSha);
        var names = string.Join(", ", Enumerable.Range(0, ChannelFields.All.Count).Select(i => "@p" + i));
        // Skips canal, the first field, because it is the conflict key. The statement's update
        // part also omits created, so an existing channel keeps its first creation time.
        var updates = string.Join(", ", ChannelFields.All.Skip(1).Select(k => $"\"{k}\" = excluded.\"{k}\""));
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        // Must be read before the upsert overwrites it. A new channel gives null, which differs
        // even from an empty hash, so an insert also raises the markers revision.
        var oldSha = c.QueryFirstOrDefault<string>("SELECT marker_sha FROM channels WHERE canal = @id", new { id = r.Id }, tx);
        c.Execute(
            $"""
            INSERT INTO channels ({ColumnList}, name_key, premium, recomendado, photoar, created, updated, marker_sha)
            VALUES ({names}, @name_key, @premium, @recomendado, @photoar, @created, @updated, @marker_sha)
            ON CONFLICT(canal) DO UPDATE SET {updates}, name_key = excluded.name_key, premium = excluded.premium,
                recomendado = excluded.recomendado, photoar = excluded.photoar, updated = excluded.updated,
                marker_sha = excluded.marker_sha
            """, p, tx);
        // Deleting first covers both cases: a changed row is replaced, and a channel whose Extra
        // is now null keeps none.
        c.Execute("DELETE FROM channel_rows WHERE canal = @id", new { id = r.Id }, tx);
        if (r.Extra is { } extra)
            c.Execute("INSERT INTO channel_rows(canal, kind, vals) VALUES (@id, @kind, @vals)",
                new { id = r.Id, kind = extra.Kind, vals = JsonSerializer.Serialize(extra.Values) }, tx);
        if (oldSha != r.MarkerSha) BumpMarkers(c, tx);
        db.Notify(c, tx, StoreChange.Channel(r.Id));
        tx.Commit();
        // Comes after the commit; if dropped earlier, a concurrent GetCached could read and cache
        // the old row again.
        Invalidate(r.Id);
    }

    public ChannelRecord? Get(string id)
    {
        using var c = db.Open();
        var row = c.QueryFirstOrDefault(SelectSql + " WHERE c.canal = @id", new { id });
        return row is null ? null : Map((IDictionary<string, object?>)row);
    }

    public IReadOnlyList<ChannelRecord> List(ChannelList list, int limit = 200)
    {
        // Both parts are fixed SQL texts chosen by the enum, and the limit is a parameter. Views
        // are ordered as numbers, so 10 ranks above 9, and the id settles ties to keep the order
        // stable.
        var (where, order) = list switch
        {
            ChannelList.All => ("1 = 1", "c.canal"),
            ChannelList.Premium => ("c.premium = 1", "c.canal"),
            ChannelList.MostViewed => ("1 = 1", $"{db.Dialect.Integer("c.visitas")} DESC, c.canal"),
            ChannelList.Newest => ("1 = 1", "c.created DESC, c.canal DESC"),
            ChannelList.Recommended => ("c.recomendado = 1", "c.canal"),
            ChannelList.PhotoAr => ("c.photoar = 1", "c.canal"),
            ChannelList.Masks => ("c.categoria = 14", "c.canal"),
            _ => throw new ArgumentOutOfRangeException(nameof(list)),
        };
        using var c = db.Open();
        return c.Query(SelectSql + $" WHERE {where} ORDER BY {order} LIMIT @limit", new { limit })
            .Select(r => Map((IDictionary<string, object?>)r)).ToList();
    }

    /// <summary>Channels whose name contains the text, ignoring case and accents.</summary>
    public IReadOnlyList<ChannelRecord> Search(string text, int limit = 100)
    {
        var key = TextKey.Fold(text);
        // An empty key would make the pattern "%%", which matches every name, so it returns
        // nothing instead.
        if (key.Length == 0) return [];
        using var c = db.Open();
        return c.Query(SelectSql + " WHERE c.name_key LIKE @pattern ESCAPE '\\' ORDER BY c.canal LIMIT @limit",
                new { pattern = "%" + TextKey.EscapeLike(key) + "%", limit })
            .Select(r => Map((IDictionary<string, object?>)r)).ToList();
    }

    public bool Delete(string id)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        var n = c.Execute("DELETE FROM channels WHERE canal = @id", new { id }, tx);
        // An unknown id changes nothing else: no revision bump and no notification, and the method
        // returns false.
        if (n > 0)
        {
            c.Execute("DELETE FROM marker_features WHERE canal = @id", new { id }, tx);
            BumpMarkers(c, tx);
            db.Notify(c, tx, StoreChange.Channel(id));
        }
        tx.Commit();
        Invalidate(id);
        return n > 0;
    }

    public int Count()
    {
        using var c = db.Open();
        return c.ExecuteScalar<int>("SELECT COUNT(*) FROM channels");
    }

    /// <summary>Id and marker hash of every channel, for keeping the recognition index in step.</summary>
    public IReadOnlyList<(string Id, string Sha)> MarkerHashes()
    {
        using var c = db.Open();
        return c.Query<(string, string)>("SELECT canal, marker_sha FROM channels ORDER BY canal").ToList();
    }

    /// <summary>
    /// Reads "0" until the first bump has stored a value.
    /// </summary>
    public string MarkersRevision() => db.GetMeta(MarkersRevisionKey) ?? "0";

    /// <summary>
    /// Stores '1' the first time and then adds one numerically, so '9' becomes '10'. It runs in the
    /// caller's transaction, so the revision rises only if the channel change commits.
    /// </summary>
    private void BumpMarkers(DbConnection c, DbTransaction tx)
    {
        c.Execute(
            $"""
            INSERT INTO meta(key, value) VALUES (@key, '1')
            ON CONFLICT(key) DO UPDATE SET value = CAST({db.Dialect.Integer("meta.value")} + 1 AS TEXT)
            """, new { key = MarkersRevisionKey }, tx);
        db.Notify(c, tx, StoreChange.Markers);
    }

    private static ChannelRecord Map(IDictionary<string, object?> row)
    {
        var r = new ChannelRecord();
        // Fills every member from its column first; the comment count and stars below then
        // override what was stored.
        foreach (var key in ChannelFields.All)
            r[key] = Convert.ToString(row[key], CultureInfo.InvariantCulture) ?? "";
        r.Premium = Convert.ToInt64(row["premium"]) != 0;
        r.Recommended = Convert.ToInt64(row["recomendado"]) != 0;
        r.PhotoAr = Convert.ToInt64(row["photoar"]) != 0;
        r.Created = ParseIso((string)row["created"]!);
        r.Updated = ParseIso((string)row["updated"]!);
        r.MarkerSha = (string?)row["marker_sha"] ?? "";
        var comments = Convert.ToInt64(row["n_comments"]);
        r["comments"] = comments.ToString(CultureInfo.InvariantCulture);
        // The average replaces the stored stars only when there are comments. Halves round up, so
        // 2.5 gives 3 where the default rounding would give 2, and the result is kept within 0 to
        // 5.
        if (comments > 0 && row["avg_stars"] is { } avg)
            r["stars"] = Math.Clamp((int)Math.Round(Convert.ToDouble(avg, CultureInfo.InvariantCulture), MidpointRounding.AwayFromZero), 0, 5).ToString(CultureInfo.InvariantCulture);
        // Both columns are null when the left join found no row, and Extra then stays null.
        if (row["row_kind"] is string kind && row["row_vals"] is string vals)
            r.Extra = new ExtraRow(kind, JsonSerializer.Deserialize<List<string>>(vals) ?? []);
        return r;
    }

    /// <summary>
    /// The fixed-width UTC form makes text order equal time order, which the newest list relies on
    /// when it sorts by created. Anything finer than a millisecond is cut off.
    /// </summary>
    internal static string Iso(DateTime t) => t.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns a UTC time; text without a zone is read as UTC, not as local time.
    /// </summary>
    internal static DateTime ParseIso(string s) =>
        DateTime.Parse(s, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
}
