using System.Diagnostics;

namespace Zentrova.Vision.Tracking;

/// <summary>Wall-clock time spent per stage of the tracker, summed over frames (for the benchmark's breakdown).</summary>
internal sealed class StageTimes
{
    private readonly Dictionary<string, (double Ms, int Count)> _stages = [];

    public static long Start() => Stopwatch.GetTimestamp();

    public void Add(string stage, long start)
    {
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        _stages.TryGetValue(stage, out var v);
        _stages[stage] = (v.Ms + ms, v.Count + 1);
    }

    public void AddFrom(StageTimes other)
    {
        foreach (var (stage, (ms, count)) in other._stages)
        {
            _stages.TryGetValue(stage, out var v);
            _stages[stage] = (v.Ms + ms, v.Count + count);
        }
    }

    public IEnumerable<(string Stage, double TotalMs, int Count)> All =>
        _stages.OrderBy(s => s.Key, StringComparer.Ordinal).Select(s => (s.Key, s.Value.Ms, s.Value.Count));
}
