/*
 * Proves that concurrent flushes from several nodes add to the stored counts instead of
 * overwriting each other. Eight ContentDatabase instances share one database, each with its own
 * FetchCounters on its own thread. A barrier lines up their flushes, and the totals are read back
 * once all threads end.
 */
using Zentrova.Server.Channels;
using Zentrova.Server.Storage;

namespace Zentrova.Server.Tests.Postgres;

public sealed class CountersAcrossNodesTests
{
    [Fact]
    public async Task Counts_flushed_by_many_nodes_at_once_all_reach_the_store()
    {
        var database = PostgresCluster.Shared.NewDatabase("contadores");
        const int nodes = 8, rounds = 40, perRound = 3;
        var stores = Enumerable.Range(0, nodes).Select(_ => new ContentDatabase(new PostgresDialect(database))).ToList();
        try
        {
            stores[0].Migrate();
            new ChannelStore(stores[0]).Upsert(new ChannelRecord { Id = "100001", Name = "Contado" });
            // Each node counts and writes on its own, all at the same moments, as busy nodes do.
            using var start = new Barrier(nodes);
            // LongRunning asks for a thread per node, since the barrier blocks until all eight
            // have arrived.
            await Task.WhenAll(stores.Select(db => Task.Factory.StartNew(() =>
            {
                var counters = new FetchCounters(db, new ChannelStore(db));
                for (var r = 0; r < rounds; r++)
                {
                    for (var k = 0; k < perRound; k++) counters.Add("100001", download: r % 2 == 0);
                    start.SignalAndWait();
                    counters.Flush();
                }
            }, TaskCreationOptions.LongRunning)));
            var stored = new ChannelStore(stores[0]).Get("100001")!;
            // 8 nodes x 40 rounds x 3 gives 960 visits; only the 20 even rounds count as
            // downloads, giving 480.
            Assert.Equal(((nodes * rounds * perRound).ToString(), (nodes * rounds / 2 * perRound).ToString()), (stored["visitas"], stored["descargas"]));
        }
        finally
        {
            foreach (var db in stores) db.Dispose();
        }
    }
}
