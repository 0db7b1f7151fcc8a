/*
 * Checks that FetchCounters gathers fetches in memory and that Flush adds them to the stored
 * channel, returning how many channels it wrote. Each test instance works on its own temporary
 * database folder.
 */
using Zentrova.Server.Channels;
using Zentrova.Server.Storage;

namespace Zentrova.Server.Tests.Channels;

public sealed class FetchCountersTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zentrova-counters-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // Pooled SQLite connections can keep the database file open after they are disposed, which
        // would block deleting the folder on Windows.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_flush_writes_only_channels_counted_since_the_last_one_and_an_idle_flush_writes_nothing()
    {
        // Regression: a channel counted once was written again (adding nothing) at every flush, twice
        // a second for as long as the server ran.
        using var db = new ContentDatabase(Path.Combine(_folder, "zentrova.db"));
        db.Migrate();
        var store = new ChannelStore(db);
        store.Upsert(new ChannelRecord { Id = "100001", Name = "Contado", ["visitas"] = "5", ["descargas"] = "1" });
        var counters = new FetchCounters(db, store);

        counters.Fetch("100001", download: true);
        Assert.Equal(1, counters.Flush());
        Assert.Equal(0, counters.Flush());
        counters.Fetch("100001", download: false);
        Assert.Equal(1, counters.Flush());
        Assert.Equal(0, counters.Flush());

        var stored = store.Get("100001")!;
        // Counts are added to the stored values: two fetches take visitas from 5 to 7, and the
        // single download takes descargas from 1 to 2.
        Assert.Equal(("7", "2"), (stored["visitas"], stored["descargas"]));
    }
}
