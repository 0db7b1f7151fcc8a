using System.Reflection;
using System.Runtime.Loader;
using OpenCvSharp;
using Zentrova.Engine.AR;
using Zentrova.Vision.Feeds;
using Zentrova.Vision.Tracking;

namespace Zentrova.Bench;

/// <summary>What the tracking benchmark reads of one target in one frame, whichever build tracked it.</summary>
internal readonly record struct SeenTarget(string Name, bool Tracked, bool Detected, CvPose? Pose, Point2d[]? Corners, Point2d[]? RawCorners);

/// <summary>
/// An image tracker driven by the tracking benchmark: this build's, or an older build's loaded from its
/// output folder, so both are measured on the same frames in the same run.
/// </summary>
internal abstract class TrackerUnderTest : IDisposable
{
    public abstract string Label { get; }

    public abstract void Add(string name, Mat card, double width);

    public abstract void Reset();

    /// <summary>Tracks one frame; true when the frame also searched for targets.</summary>
    public abstract bool Process(Mat image, CameraIntrinsics k, double time, List<SeenTarget> seen);

    public abstract void Dispose();

    public static TrackerUnderTest Current(TrackerOptions options) => new CurrentTracker(options);

    /// <summary>Whether the tracker built in <paramref name="folder"/> sets OpenCV's thread pool itself (it has the option).</summary>
    public static bool BaselineSetsOpenCvThreads(string folder) =>
        BaselineTracker.OptionsType(folder).GetProperty("OpenCvThreads") is not null;

    /// <summary>The tracker of the build in <paramref name="folder"/> (its Zentrova.Vision.dll and Zentrova.Engine.dll).</summary>
    public static TrackerUnderTest Baseline(string folder, bool parallel) => new BaselineTracker(folder, parallel);

    private sealed class CurrentTracker(TrackerOptions options) : TrackerUnderTest
    {
        private readonly ImageTracker _tracker = new(options);

        public override string Label => "new";

        public override void Add(string name, Mat card, double width) => _tracker.AddTarget(name, card, width);

        public override void Reset() => _tracker.Reset();

        public override bool Process(Mat image, CameraIntrinsics k, double time, List<SeenTarget> seen)
        {
            var r = _tracker.Process(image, k, time);
            seen.Clear();
            foreach (var t in r.Targets)
                seen.Add(new SeenTarget(t.Name, t.IsTracked, t.State == TrackingState.Detected, t.Pose, t.Corners, t.RawCorners));
            return r.RanDetection;
        }

        public override void Dispose()
        {
            lock (AllStages) AllStages.AddFrom(_tracker.Stages);
            _tracker.Dispose();
        }
    }

    /// <summary>Wall time per stage of every current tracker disposed so far.</summary>
    public static StageTimes AllStages { get; } = new();

    /// <summary>
    /// The older build in a load context of its own (its Vision and Engine assemblies; OpenCV shared),
    /// driven through reflection since its types are not this build's.
    /// </summary>
    private sealed class BaselineTracker : TrackerUnderTest
    {
        private static readonly Dictionary<string, AssemblyLoadContext> Contexts = [];
        private readonly dynamic _tracker;
        private readonly Type _intrinsicsType;

        public static Type OptionsType(string folder) =>
            Context(folder).LoadFromAssemblyName(new AssemblyName("Zentrova.Vision")).GetType("Zentrova.Vision.Tracking.TrackerOptions", throwOnError: true)!;

        public BaselineTracker(string folder, bool parallel)
        {
            var context = Context(folder);
            var vision = context.LoadFromAssemblyName(new AssemblyName("Zentrova.Vision"));
            var engine = context.LoadFromAssemblyName(new AssemblyName("Zentrova.Engine"));
            var optionsType = OptionsType(folder);
            var options = Activator.CreateInstance(optionsType)!;
            optionsType.GetProperty("ParallelDetection")?.SetValue(options, parallel);
            var trackerType = vision.GetType("Zentrova.Vision.Tracking.ImageTracker", throwOnError: true)!;
            _tracker = Activator.CreateInstance(trackerType, options)!;
            _intrinsicsType = engine.GetType("Zentrova.Engine.AR.CameraIntrinsics", throwOnError: true)!;
        }

        private static AssemblyLoadContext Context(string folder)
        {
            lock (Contexts)
            {
                if (Contexts.TryGetValue(folder, out var c)) return c;
                c = new BaselineContext(folder);
                Contexts[folder] = c;
                return c;
            }
        }

        public override string Label => "old";

        private System.Reflection.MethodInfo? _process;

        public override void Add(string name, Mat card, double width) => _tracker.AddTarget(name, card, width);

        public override void Reset() => _tracker.Reset();

        public override bool Process(Mat image, CameraIntrinsics k, double time, List<SeenTarget> seen)
        {
            var oldK = Activator.CreateInstance(_intrinsicsType, k.Fx, k.Fy, k.Cx, k.Cy, k.Width, k.Height);
            // Later builds have a second overload (a repeated picture); the three-argument one is in all.
            _process ??= ((object)_tracker).GetType().GetMethods().First(m => m.Name == "Process" && m.GetParameters().Length == 3);
            dynamic r = _process.Invoke((object)_tracker, new object?[] { image, oldK, (double?)time })!;
            seen.Clear();
            foreach (var t in r.Targets)
            {
                string state = t.State.ToString();
                CvPose? pose = t.Pose is null ? null : new CvPose((double[])t.Pose.Rotation, (double[])t.Pose.Translation);
                seen.Add(new SeenTarget((string)t.Name, state != "NotFound", state == "Detected", pose, (Point2d[]?)t.Corners, (Point2d[]?)t.RawCorners));
            }
            return (bool)r.RanDetection;
        }

        public override void Dispose() => _tracker.Dispose();

        private sealed class BaselineContext(string folder) : AssemblyLoadContext($"baseline {folder}")
        {
            protected override Assembly? Load(AssemblyName name)
            {
                if (name.Name is not ("Zentrova.Vision" or "Zentrova.Engine")) return null;
                var path = Path.Combine(folder, name.Name + ".dll");
                return File.Exists(path) ? LoadFromAssemblyPath(path) : null;
            }
        }
    }
}
