/*
 * Covers how one ContentDatabase learns of changes made through another on the same PostgreSQL
 * database. The first test publishes a notice, cuts the listening session, waits for the catch-all
 * change and publishes again. The second feeds message texts straight to the parser. Publish and
 * Until serve the first test: one sends a notice in a committed transaction, the other polls for
 * its arrival.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Dapper;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;
using Zentrova.Server.Storage;

namespace Zentrova.Server.Tests.Postgres;

public sealed class ChangeNoticeTests
{
    [Fact]
    public async Task A_node_that_loses_its_listening_session_listens_again_and_counts_everything_as_changed()
    {
        var database = PostgresCluster.Shared.NewDatabase("avisos");
        using var listening = new ContentDatabase(new PostgresDialect(database));
        using var other = new ContentDatabase(new PostgresDialect(database));
        listening.Migrate();
        // The handler may run on another thread while the test reads, hence a concurrent
        // collection.
        var heard = new ConcurrentQueue<StoreChange>();
        listening.Changed += heard.Enqueue;
        listening.Listen(NullLogger.Instance);
        // A notice sent before the session listens would be missed, so publishing waits for this.
        await listening.Listening;

        Publish(other, StoreChange.Channel("100001"));
        await Until(() => heard.Contains(StoreChange.Channel("100001")));

        // The server ends the session (a restart, a network cut): notices sent while it is gone are lost.
        await using (var admin = new NpgsqlConnection(database))
            await admin.ExecuteAsync("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE query LIKE 'LISTEN%' AND pid <> pg_backend_pid()");
        await Until(() => heard.Contains(StoreChange.Everything));

        // Hearing a fresh notice after the cut shows that the new session really listens.
        Publish(other, StoreChange.Markers);
        await Until(() => heard.Contains(StoreChange.Markers));
    }

    /// <summary>
    /// A channel notice without an id, as in "canal ", cannot say what changed, so it widens to
    /// Everything, as null and unknown words do.
    /// </summary>
    [Theory]
    [InlineData("canal 100001", StoreChangeKind.Channel, "100001")]
    [InlineData("marcadores", StoreChangeKind.Markers, "")]
    [InlineData("todo", StoreChangeKind.Everything, "")]
    [InlineData("canal ", StoreChangeKind.Everything, "")]
    [InlineData("algo nuevo", StoreChangeKind.Everything, "")]
    [InlineData(null, StoreChangeKind.Everything, "")]
    public void Notices_not_understood_count_as_everything_changed(string? message, StoreChangeKind kind, string id) =>
        Assert.Equal(new StoreChange(kind, id), StoreChange.Parse(message));

    private static void Publish(ContentDatabase db, StoreChange change)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        db.Notify(c, tx, change);
        tx.Commit();
    }

    /// <summary>
    /// Polls every 50 ms and fails the test after 90 s.
    /// </summary>
    private static async Task Until(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(90), "the notice never arrived");
            await Task.Delay(50);
        }
    }
}
