/*
 * Times frames of a headless world filled with Ticker behaviours, each counting its own frame
 * steps and sequence steps. After a warm-up and a full collection, five rounds of frames are timed
 * and their allocations summed. The counters are then checked against the world's frame count, so
 * that a scheduler that skips work cannot pass as a fast one, and only then are the figures
 * printed.
 */
using System.Diagnostics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Sequences;

namespace Zentrova.Bench;

/// <summary>
/// Cost of one ordinary frame with many active behaviours, each with a frame step and one running
/// sequence. Target: at most 100 ns per behaviour per frame and no allocation per frame.
/// </summary>
public sealed class EngineBench : IBench
{
    public string Name => "engine";

    public string Description => "frame cost per behaviour (frame step + one sequence each) [--behaviours N] [--frames N]";

    private sealed class Ticker : Behaviour
    {
        /// <summary>
        /// The two counters are kept apart so that the check in Run can tell a lost frame step from
        /// a lost sequence step.
        /// </summary>
        public long Steps;
        public long SequenceSteps;

        protected override void Update() => Steps++;

        /// <summary>
        /// Never ends: each resume counts one step and yields null, so the sequence stays active
        /// through all the rounds.
        /// </summary>
        public IEnumerator<Wait?> Run()
        {
            while (true)
            {
                SequenceSteps++;
                yield return null;
            }
        }
    }

    public int Run(string[] args)
    {
        var behaviours = Option(args, "--behaviours", 10_000);
        var frames = Option(args, "--frames", 2_000);
        // Both numbers are divisors in the results, so zero or less is refused before anything is
        // built.
        if (behaviours <= 0 || frames <= 0)
        {
            Console.Error.WriteLine("--behaviours and --frames must be positive");
            return 2;
        }

        var player = new HeadlessPlayer(randomSeed: 1);
        var world = player.World;
        var tickers = new Ticker[behaviours];
        for (var i = 0; i < behaviours; i++)
        {
            // A shallow hierarchy like a scene's: groups of 10 under a parent.
            var parent = i % 10 == 0 ? null : tickers[i - i % 10].Transform;
            // The first of every ten is a root and the other nine hang from it: number 27 goes
            // under number 20, which already exists because objects are made in order.
            var go = world.CreateObject("Ticker" + i, parent);
            tickers[i] = go.AddComponent<Ticker>();
            tickers[i].StartSequence(tickers[i].Run());
        }

        // Warm up: join, start, JIT tiering.
        for (var i = 0; i < 300; i++) player.Step();
        // Clears the garbage of set-up and warm-up, including objects freed only once their
        // finalizers have run, so that the rounds do not pay for it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        var results = new List<double>();
        long allocatedTotal = 0;
        var gen0Total = 0;
        for (var round = 0; round < 5; round++)
        {
            var gen0 = GC.CollectionCount(0);
            // Counts this thread's allocations only, whereas the collection count covers the whole
            // process.
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            for (var f = 0; f < frames; f++) player.Step();
            var elapsed = Stopwatch.GetElapsedTime(start);
            allocatedTotal += GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
            gen0Total += GC.CollectionCount(0) - gen0;
            // Added after the allocation reading, so the list's own growth is not counted. A round
            // of 1.2 s with 2,000 frames and 10,000 behaviours gives 60 ns.
            results.Add(elapsed.TotalNanoseconds / frames / behaviours);
        }

        var steps = tickers.Sum(t => t.Steps);
        var sequenceSteps = tickers.Sum(t => t.SequenceSteps);
        // Warm-up frames count too: the defaults make 300 + 5 * 2,000 = 10,300 frames, so
        // 103,000,000 frame steps. Each sequence must show one step more than that, taken when it
        // was started before the first frame, hence 103,010,000.
        var expected = (long)behaviours * world.Time.FrameCount;
        if (steps != expected || sequenceSteps != expected + behaviours)
        {
            Console.Error.WriteLine($"engine: steps went missing ({steps} frame steps, {sequenceSteps} sequence steps, expected {expected})");
            return 1;
        }

        results.Sort();
        var best = results[0];
        // With five sorted rounds this is the third, so one or two rounds slowed by other load do
        // not decide the result.
        var median = results[results.Count / 2];
        var bytesPerFrame = (double)allocatedTotal / (frames * results.Count);
        Console.WriteLine($"engine: {behaviours} behaviours, {frames} frames x {results.Count} rounds");
        Console.WriteLine($"engine: {median:F1} ns per behaviour per frame (median round; best {best:F1}); target <= 100");
        Console.WriteLine($"engine: {median * behaviours / 1000.0:F1} us per frame");
        Console.WriteLine($"engine: {bytesPerFrame:F1} bytes allocated per frame, {gen0Total} gen-0 collections; target 0");
        // The allocation target is strict: a single byte in any round misses it. The exit code
        // stays 0 either way; 1 is for missing steps and 2 for bad options.
        Console.WriteLine(median <= 100 && allocatedTotal == 0 ? "engine: within target" : "engine: OUTSIDE target");
        return 0;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
