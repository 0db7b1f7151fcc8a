using System.Diagnostics;

namespace Zentrova.Vision.Tracking;

/// <summary>
/// Wall-clock time and managed allocation per stage of the tracker, summed over frames (for the
/// benchmark's breakdown). A stage is timed from <see cref="Start"/> to <see cref="Add"/> on one thread.
/// </summary>
internal sealed class StageTimes
{
    private readonly Dictionary<string, (double Ms, long Bytes, int Count)> _stages = [];

    public readonly record struct Stamp(long Ticks, long Bytes);

    public static Stamp Start() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    public void Add(string stage, Stamp start)
    {
        var ms = Stopwatch.GetElapsedTime(start.Ticks).TotalMilliseconds;
        var bytes = Math.Max(0, GC.GetAllocatedBytesForCurrentThread() - start.Bytes);
        _stages.TryGetValue(stage, out var v);
        _stages[stage] = (v.Ms + ms, v.Bytes + bytes, v.Count + 1);
    }

    public void AddFrom(StageTimes other)
    {
        foreach (var (stage, (ms, bytes, count)) in other._stages)
        {
            _stages.TryGetValue(stage, out var v);
            _stages[stage] = (v.Ms + ms, v.Bytes + bytes, v.Count + count);
        }
    }

    public IEnumerable<(string Stage, double TotalMs, long TotalBytes, int Count)> All =>
        _stages.OrderBy(s => s.Key, StringComparer.Ordinal).Select(s => (s.Key, s.Value.Ms, s.Value.Bytes, s.Value.Count));
}
