/*
 * Writes a frame-numbered demo video with sound into a temporary folder, plays it through the real
 * video backend and compares each frame shown with the position of a simulated sound card. The
 * bench's own loop stands in for the engine's main thread: each pass drains the queue, updates the
 * stream, then reads the texture and the device clock. SimulatedDevice hands the backend a Voice
 * and keeps it along with the clip, which is how the loop reaches the clock and the report reaches
 * the sound data. The voice runs on a Stopwatch, so slow frames cannot slow the sound and show up
 * as drift.
 */
using System.Diagnostics;
using Zentrova.Desktop.Audio;
using Zentrova.Desktop.Video;
using Zentrova.Engine.Audio;
using Zentrova.Engine.Logging;
using Zentrova.Engine.Media;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.Video;
using Zentrova.Server.Demo;

namespace Zentrova.Bench;

/// <summary>
/// Audio and picture in step: a demo video with its music (made by the demo generator, each frame
/// stamped with its number) plays through the desktop video backend and the ffmpeg sound-track decoder
/// into a sound device simulated on its own clock (it consumes samples in 10 ms periods of real time,
/// as a sound card does, independent of the frame loop). At every frame of a 60 fps loop the number of
/// the frame on the texture is read back and compared with the device's position. Target: the drift
/// stays under 80 ms over 30 s.
/// </summary>
public sealed class AvSyncBench : IBench
{
    public string Name => "av-sync";

    public string Description => "drift between the sound's clock and the frames shown over 30 s of a demo video [--seconds N]";

    private const double Fps = 24;

    public int Run(string[] args)
    {
        var i = Array.IndexOf(args, "--seconds");
        // Only values above 1 are taken; a missing, unreadable or smaller value gives 30.
        var seconds = i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], out var s) && s > 1 ? s : 30;
        var dir = Directory.CreateTempSubdirectory("zentrova-avsync-").FullName;
        try
        {
            return Measure(dir, seconds);
        }
        finally
        {
            // Runs after Measure has returned and disposed its stream, so the folder goes on
            // success, on failure and on an exception alike.
            Directory.Delete(dir, recursive: true);
        }
    }

    private static int Measure(string dir, double seconds)
    {
        var path = Path.Combine(dir, "cine.mp4");
        var rng = DemoContext.RandomFor("100101");
        // The 24 extra frames give one second more than is measured: 30 s makes 30 * 24 + 24 = 744
        // frames, or 31 s, the same length as is asked for the sound below. Without that margin
        // the voice could end before the loop has its full time.
        DemoVideo.WriteVideo(path, new OpenCvSharp.Size(640, 360), (int)(seconds * Fps) + 24, Fps, "Cine de bolsillo", rng, false, false, frameCode: true);
        if (!DemoSonido.Sonorizar(Console.WriteLine, path, seconds + 1, DemoContext.RandomFor("100101.sonido")))
        {
            Console.Error.WriteLine("av-sync: the demo video got no sound (is ffmpeg installed?)");
            return 1;
        }

        var queue = new MainThreadQueue();
        var log = new EngineLog();
        log.AddSink(new ConsoleLogSink());
        var device = new SimulatedDevice();
        var backend = new OpenCvVideoBackend(new MediaCache(Path.Combine(dir, "cache")), queue, device, new FfmpegAudioTrackDecoder(), log);
        using var stream = backend.Open(path);
        using var texture = new Texture2D(2, 2);

        var load = LoadAverage();
        // Processor time and wall time start together here, after the video is written and opened,
        // so neither includes generating it.
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1 / 60.0);
        var last = wall.Elapsed;
        var drifts = new List<double>();
        var started = false;
        TimeSpan? measuringSince = null;
        while (true)
        {
            // The next pass is due 1/60 s after the previous one really began, so a late pass is
            // not made up by a burst of short ones; dt carries the real time passed.
            var next = last + frame;
            var wait = next - wall.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            var now = wall.Elapsed;
            var dt = (now - last).TotalSeconds;
            last = now;
            // This thread plays the main thread's part, so work the other components queue for it
            // runs only here, before the stream's update can depend on it.
            queue.Drain();
            stream.Update(dt, texture);
            if (stream.Status == VideoStreamStatus.Failed)
            {
                Console.Error.WriteLine("av-sync: the video failed: " + stream.Error);
                return 1;
            }
            if (stream.Status != VideoStreamStatus.Ready) continue;
            if (!started)
            {
                stream.Play();
                started = true;
            }
            // Passes without a playing voice are left out, so start-up does not count as drift and
            // the measured time begins with the first audible pass.
            if (device.Voice is not { IsPlaying: true } voice) continue;
            measuringSince ??= now;
            var shown = ReadCode(texture);
            // Positive means the picture is ahead. Frame 48 is 48 / 24 = 2.00 s; with the device
            // at 1.98 s the drift is +0.02 s, printed as 20 ms.
            drifts.Add(shown / Fps - voice.DeviceTime);
            if ((now - measuringSince.Value).TotalSeconds >= seconds) break;
            if (now.TotalSeconds > seconds + 30)
            {
                Console.Error.WriteLine("av-sync: playback did not last the measured time");
                return 1;
            }
        }
        // The loop ends normally only after a sample was added, so measuringSince is set and
        // drifts is not empty, which the average and abs[^1] below need.
        var measured = (last - measuringSince!.Value).TotalSeconds;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        var elapsed = wall.Elapsed;

        var clip = device.Clip!;
        // Sorted upwards, so the last item is the maximum and the 95th percentile is read by
        // index: with 1800 samples, item 1710.
        var abs = drifts.Select(Math.Abs).OrderBy(d => d).ToList();
        var max = abs[^1];
        Console.WriteLine($"av-sync: machine load {load} (1 min average) at start, {LoadAverage()} at end; {Environment.ProcessorCount} cores");
        Console.WriteLine($"av-sync: sound reached the backend: {clip.Length:F1} s, {clip.Frequency} Hz, {clip.Channels} channels, level {Level(clip):F1} dBFS RMS");
        Console.WriteLine($"av-sync: {drifts.Count} frames over {measured:F1} s of sound; wall {elapsed.TotalSeconds:F1} s, processor {cpu.TotalSeconds:F1} s (all threads)");
        Console.WriteLine($"av-sync: drift picture - sound: mean {drifts.Average() * 1000:F1} ms, |mean| {abs.Average() * 1000:F1} ms, " +
                          $"p95 {abs[(int)(abs.Count * 0.95)] * 1000:F1} ms, max {max * 1000:F1} ms; target max < 80 ms");
        Console.WriteLine(max < 0.080 ? "av-sync: within target" : "av-sync: OUTSIDE target");
        // A missed target shows only in the printed text; exit code 1 is kept for runs that gave
        // no measurement.
        return 0;
    }

    /// <summary>The frame number stamped on the top row of squares (texture rows run bottom-up).</summary>
    private static int ReadCode(Texture2D t)
    {
        // Samples the centre of each square, where blurred edges from video compression matter
        // least. The leftmost square is bit 0 and red above 128 counts as 1: with only squares 0
        // and 2 bright the code is 1 + 4 = 5.
        var code = 0;
        var y = t.Height - 1 - DemoVideo.CodeSquare / 2;
        for (var bit = 0; bit < DemoVideo.CodeBits; bit++)
            if (t.GetPixel32(bit * DemoVideo.CodeSquare + DemoVideo.CodeSquare / 2, y).R > 128) code |= 1 << bit;
        return code;
    }

    /// <summary>
    /// RMS level relative to full scale, reading what follows the first 44 bytes as 16-bit samples.
    /// A constant 16384 is 0.5, its square 0.25, giving about -6.0 dB. The 1e-12 floor turns
    /// silence or an empty clip into -120 dB instead of minus infinity.
    /// </summary>
    private static double Level(AudioClip clip)
    {
        var d = clip.EncodedData!.AsSpan(44);
        double sum = 0;
        var n = d.Length / 2;
        for (var k = 0; k < n; k++)
        {
            var v = BitConverter.ToInt16(d[(k * 2)..]) / 32768.0;
            sum += v * v;
        }
        return 10 * Math.Log10(Math.Max(1e-12, sum / Math.Max(1, n)));
    }

    private static string LoadAverage()
    {
        // The first field is the one-minute average. A system without this file raises an
        // IOException subclass, and the report then shows "?".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

    /// <summary>A sound card on its own clock: while playing it consumes samples in 10 ms periods of real time.</summary>
    private sealed class SimulatedDevice : IAudioBackend
    {
        public Voice? Voice;
        public AudioClip? Clip;
        public bool HasDevice => true;

        /// <summary>
        /// Only the latest voice and clip are kept, so the measurement follows whichever voice the
        /// backend created last.
        /// </summary>
        public IAudioVoice CreateVoice(AudioClip clip)
        {
            Clip = clip;
            return Voice = new Voice(clip.Length);
        }
    }

    /// <summary>
    /// The position is _base, where playback last started from, plus the whole periods the clock
    /// has run since. Every change of position must set _base and reset the clock together, or the
    /// elapsed time would be counted twice.
    /// </summary>
    private sealed class Voice(float length) : IAudioVoice
    {
        private const double Period = 0.010;
        private readonly Stopwatch _clock = new();
        private double _base;

        /// <summary>
        /// Turns false by itself when the position reaches the clip's length, though the clock goes
        /// on running.
        /// </summary>
        public bool IsPlaying => _clock.IsRunning && DeviceTime < length;

        /// <summary>Where the device is, in whole periods consumed.</summary>
        public double DeviceTime => Math.Min(length, _base + Math.Floor(_clock.Elapsed.TotalSeconds / Period) * Period);

        public float Time
        {
            get => (float)DeviceTime;
            set
            {
                _base = Math.Clamp(value, 0, length);
                // Restart keeps a playing voice playing from the new position; Reset leaves a
                // paused one stopped.
                if (_clock.IsRunning) _clock.Restart();
                else _clock.Reset();
            }
        }

        /// <summary>
        /// Volume, pitch and loop are only stored; the position ignores them and stops at the
        /// clip's end.
        /// </summary>
        public float Volume { get; set; } = 1;
        public float Pitch { get; set; } = 1;
        public bool Loop { get; set; }

        public void Play() => _clock.Start();

        public void Pause()
        {
            // The position must be read before the reset clears the clock. A period not yet
            // complete is dropped: pausing 0.537 s after a start from zero resumes at 0.53 s.
            _base = DeviceTime;
            _clock.Reset();
        }

        public void Stop()
        {
            _clock.Reset();
            _base = 0;
        }

        /// <summary>
        /// Nothing to advance here: the position comes from the Stopwatch, not from the frame
        /// loop's delta.
        /// </summary>
        public void Update(float deltaSeconds) { }

        public void Dispose() => _clock.Reset();
    }
}
