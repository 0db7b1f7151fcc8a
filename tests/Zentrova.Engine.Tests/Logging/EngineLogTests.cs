/*
 * Checks that EngineLog passes each line to its sinks and keeps the latest ones in a bounded tail.
 * The two private sinks play opposite roles: one records entries for the asserts, the other throws
 * on every write to show that a failure stays contained.
 */
using Zentrova.Engine.Logging;

namespace Zentrova.Engine.Tests.Logging;

public class EngineLogTests
{
    private sealed class ListSink : ILogSink
    {
        public readonly List<LogEntry> Entries = [];
        /// <summary>
        /// The parallel test may write from several threads, and List.Add is not thread-safe.
        /// </summary>
        public void Write(in LogEntry entry) { lock (Entries) Entries.Add(entry); }
    }

    private sealed class BrokenSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }

    [Fact]
    public void Lines_reach_every_sink_and_a_bounded_tail_even_when_one_sink_fails()
    {
        var log = new EngineLog(tailCapacity: 3);
        var sink = new ListSink();
        // The failing sink is added first, so an exception that stopped delivery would leave the
        // second sink empty.
        log.AddSink(new BrokenSink());
        log.AddSink(sink);

        log.Info("uno");
        log.Warning("dos");
        log.Error("tres");
        log.Info("cuatro");

        Assert.Equal(new[] { "dos", "tres", "cuatro" }, log.Tail.Select(e => e.Message));
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Info }, sink.Entries.Select(e => e.Level));
        Assert.True(log.Contains("tres", LogLevel.Error));
        Assert.False(log.Contains("tres", LogLevel.Info));
        // Contains searches the tail. With room for 3 of the 4 lines, "uno" has been pushed out,
        // although the sink did receive it.
        Assert.False(log.Contains("uno"));
        Assert.Contains("ERROR tres", sink.Entries[2].ToString());
    }

    [Fact]
    public void Lines_written_from_many_threads_are_all_kept()
    {
        var log = new EngineLog(tailCapacity: 10_000);
        var sink = new ListSink();
        log.AddSink(sink);
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 500; i++) log.Info($"{t}-{i}");
        });
        // 8 tasks of 500 lines make 4000, well below the capacity, so a lower count means lost
        // lines.
        Assert.Equal(4000, log.Tail.Count);
        Assert.Equal(4000, sink.Entries.Count);
        Assert.Equal(4000, log.Tail.Select(e => e.Message).Distinct().Count());
    }
}
