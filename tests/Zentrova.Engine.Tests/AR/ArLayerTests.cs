/*
 * Exercises the AR layer without a camera: tests push frames, poses and faces into a fake backend,
 * and a player step makes the session apply them to targets, cameras, anchors and the background
 * texture. The constructor starts the session on the shared world, which has to happen before a
 * target can become ready. Pushed results therefore show up in the scene after the next step,
 * while a few tests call the session's Apply directly to control the exact frame. The last tests
 * check the projection and pose conversions as pure arithmetic.
 */
using System.Numerics;
using Zentrova.Engine.AR;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.Tests.AR;

public class ArLayerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the world, backend and picture path are not
    /// shared between tests.
    /// </summary>
    private readonly HeadlessPlayer _player = new();
    private readonly FakeArBackend _backend = new();
    private readonly string _picture = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".png");

    public ArLayerTests()
    {
        // Three bytes are no real image; the file just has to exist, as the fake backend supplies
        // the target.
        File.WriteAllBytes(_picture, [1, 2, 3]);
        ArSession.Start(World, _backend);
    }

    private World World => _player.World;

    public void Dispose() => File.Delete(_picture);

    /// <summary>
    /// Returns once the target is ready or has failed, so a test that relies on tracking should not
    /// assume success from the return alone.
    /// </summary>
    private (ArTracker Tracker, ImageTargetBehaviour Target) MakeTarget(string name = "photo1.jpg")
    {
        var tracker = World.CreateObject("Filter").AddComponent<ArTracker>();
        var target = tracker.CreateImageTarget(name, _picture, 0.2f);
        // The target is made on a worker; the player waits for it rather than for a number of frames.
        _player.RunUntil(() => target.IsReady || target.Error is not null);
        return (tracker, target);
    }

    /// <summary>
    /// Builds a tracked result with no rotation; the position is relative to the AR camera.
    /// </summary>
    private static ArTargetResult Seen(string name, Vector3 position) =>
        new(name, ArTargetStatus.Tracked, new ArPose(position, Quaternion.Identity));

    [Fact]
    public void The_backend_is_paused_while_no_AR_camera_is_active()
    {
        _player.Step();
        Assert.True(_backend.Paused);
        var camara = World.CreateObject("ARCamera");
        camara.AddComponent<ArCamera>();
        _player.Step();
        Assert.False(_backend.Paused);
        camara.SetActive(false);
        _player.Step();
        Assert.True(_backend.Paused);

        // With the option off, the backend runs even though the only camera is still inactive.
        ArSession.Of(World).PauseWithoutCamera = false;
        _player.Step();
        Assert.False(_backend.Paused);
    }

    [Fact]
    public void Target_follows_the_tracked_pose_and_reports_the_frame_it_is_lost()
    {
        var (_, target) = MakeTarget();
        var content = World.CreateObject("contenido", target.Transform);
        Assert.True(target.IsReady);
        Assert.Equal("photo1.jpg", target.GameObject.Name);
        Assert.Same(target.Tracker!.Transform, target.Transform.Parent);
        // The 0.2 passed in is the width; the height follows from a 4:3 picture, 0.2 x 3/4 = 0.15.
        Assert.Equal(0.15f, target.Height, 5);

        var changes = 0;
        target.TrackingChanged += _ => changes++;
        _backend.Push(null, Seen("photo1.jpg", new Vector3(0.1f, 0, 0.5f)));
        _player.Step();
        Assert.True(target.IsTracked);
        Assert.Equal(new Vector3(0.1f, 0, 0.5f), target.Transform.Position);

        // The backend still names the target but gives no pose. Its identity pose must be ignored,
        // or the target would jump to the camera.
        _backend.Push(null, new ArTargetResult("photo1.jpg", ArTargetStatus.NoPose, ArPose.Identity));
        _player.Step();
        Assert.False(target.IsTracked);
        // The transform stays where it was, and nothing was hidden for the app.
        Assert.Equal(new Vector3(0.1f, 0, 0.5f), target.Transform.Position);
        Assert.True(content.ActiveSelf);
        // One change for being found and one for being lost.
        Assert.Equal(2, changes);
    }

    [Fact]
    public void Target_pose_is_taken_relative_to_the_ar_camera()
    {
        var cam = World.CreateObject("ARCamera").AddComponent<ArCamera>();
        cam.Transform.Position = new Vector3(1, 2, 3);
        // A quarter turn about Y takes forward from +Z to +X, so the target one metre ahead lands
        // at (1 + 1, 2, 3).
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var (_, target) = MakeTarget();
        _backend.Push(null, Seen("photo1.jpg", new Vector3(0, 0, 1)));
        _player.Step();
        var expected = new Vector3(2, 2, 3); // one metre along the camera's forward, which now points +x
        Assert.True(Vector3.Distance(expected, target.Transform.Position) < 1e-5f, target.Transform.Position.ToString());
    }

    [Fact]
    public void Newest_frame_wins_and_feeds_the_background_texture()
    {
        var (_, target) = MakeTarget();
        // Both frames are pushed before a single step, so the first is dropped: the sequence
        // reaches 2 while FramesApplied is 1.
        _backend.Push(null, Seen("photo1.jpg", new Vector3(0, 0, 1)));
        _backend.Push(null, Seen("photo1.jpg", new Vector3(0, 0, 2)));
        var session = ArSession.Of(World);
        // Read after the pushes and before the step, so the later difference proves that the step
        // itself updated the texture.
        var version = session.BackgroundTexture.Version;
        _player.Step();
        Assert.Equal(2, session.CurrentFrame!.Sequence);
        Assert.Equal(1, session.FramesApplied);
        Assert.Equal(2f, target.Transform.Position.Z, 5);
        Assert.Equal((64, 48), (session.BackgroundTexture.Width, session.BackgroundTexture.Height));
        Assert.NotEqual(version, session.BackgroundTexture.Version);
    }

    [Fact]
    public void The_background_shows_each_frame_until_the_next_and_hands_a_frame_back_only_once_it_is_off_screen()
    {
        var session = ArSession.Of(World);
        var background = session.BackgroundTexture;
        var handedBack = new List<long>();
        // A backend reuses a handed-back buffer at once: scribble over it as a worker would.
        void Recycle(ArFrame f)
        {
            handedBack.Add(f.Sequence);
            Array.Fill(f.RgbaBottomUp, (byte)0xEE);
        }

        _backend.PushPixels(10, Recycle);
        _player.Step();
        var first = session.CurrentFrame!;
        Assert.True(background.ShowsLentPixels);
        Assert.Equal(10, background.RawData[^1]);
        // The texture shows the frame's own buffer, so the frame must stay out while it is on
        // screen.
        Assert.Empty(handedBack);

        _backend.PushPixels(20, Recycle);
        _player.Step();
        Assert.Equal([first.Sequence], handedBack);
        Assert.Equal(64 * 48 * 4, background.RawData.Length);
        // Every byte must be 20: a 10 would be the old picture and 0xEE a buffer already returned.
        Assert.DoesNotContain(background.RawData.ToArray(), b => b != 20);

        // Drawing on the background never writes into the frame the backend lent.
        background.SetPixel32(0, 0, new Zentrova.Engine.Mathematics.Color32(1, 2, 3, 4));
        Assert.Equal(20, session.CurrentFrame!.RgbaBottomUp[0]);
        Assert.Equal(1, background.GetPixel32(0, 0).R);

        // On closing, the texture lets go of the picture before the frame goes back.
        var lastSequence = session.CurrentFrame!.Sequence;
        // The second frame is returned on closing even though drawing had already detached the
        // texture from its buffer.
        session.Dispose();
        Assert.Equal([first.Sequence, lastSequence], handedBack);
    }

    [Fact]
    public void A_frame_repeating_the_picture_shown_is_not_uploaded_again_unless_the_background_was_drawn_on()
    {
        var session = ArSession.Of(World);
        var background = session.BackgroundTexture;
        var still = Enumerable.Repeat((byte)30, 64 * 48 * 4).ToArray();
        // Builds frames by hand so that two of them can carry the very same pixel array.
        ArFrame Frame(long sequence, byte[] pixels) =>
            new() { Sequence = sequence, Width = 64, Height = 48, RgbaBottomUp = pixels, Intrinsics = _backend.Intrinsics };

        session.Apply(Frame(1, still));
        var version = background.Version;
        // The frame still becomes current, with its sequence and targets; just the upload is
        // skipped, which the unchanged version shows.
        session.Apply(Frame(2, still));
        Assert.Equal(version, background.Version);
        Assert.Equal(2, session.CurrentFrame!.Sequence);

        // Drawn on, the texture holds a copy of its own: the camera picture is shown again.
        background.SetPixel32(0, 0, new Zentrova.Engine.Mathematics.Color32(1, 2, 3, 4));
        background.Apply(false);
        // The same array as before, yet it must be shown again because the texture no longer
        // displays it.
        session.Apply(Frame(3, still));
        Assert.True(background.IsShowing(still));
        Assert.Equal(30, background.GetPixel32(0, 0).R);

        // Frame 3 may have changed the version, so it is read again before a different picture is
        // applied.
        version = background.Version;
        session.Apply(Frame(4, Enumerable.Repeat((byte)40, 64 * 48 * 4).ToArray()));
        Assert.NotEqual(version, background.Version);
        Assert.Equal(40, background.GetPixel32(0, 0).R);
    }

    /// <summary>
    /// Looks up a name that no object in the test has, so each frame takes the full path of a
    /// failed search.
    /// </summary>
    private sealed class SearchesEveryFrame : Behaviour
    {
        public int Found;
        protected override void LateUpdate()
        {
            if (World.Find("gameobjectroot") is not null) Found++;
        }
    }

    [Fact]
    public void Steady_frames_of_a_still_camera_with_a_tracked_target_allocate_nothing_on_the_main_thread()
    {
        var (_, target) = MakeTarget();
        // A component that looks for content by name every frame, as the tracking handler does until it arrives.
        var search = World.CreateObject("Buscador").AddComponent<SearchesEveryFrame>();
        var session = ArSession.Of(World);
        var still = new byte[64 * 48 * 4];
        // The frames are built beforehand and share one pixel array, so neither building nor
        // uploading them counts. The first result names an unknown target, which must be passed
        // over without allocating as well.
        var frames = Enumerable.Range(0, 2).Select(i => new ArFrame
        {
            Sequence = i,
            Width = 64,
            Height = 48,
            RgbaBottomUp = still,
            Intrinsics = _backend.Intrinsics,
            Targets = [Seen("otro.jpg", Vector3.One), Seen("photo1.jpg", new Vector3(0, 0, 1))],
        }).ToArray();
        // Warm-up: first-time work such as compiling methods and growing lists allocates, and must
        // be over before measuring.
        for (var i = 0; i < 5; i++)
        {
            session.Apply(frames[i % 2]);
            _player.Step();
        }
        Assert.True(target.IsTracked);

        // The counter covers the current thread alone, so what workers allocate does not disturb
        // the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            session.Apply(frames[i % 2]);
            _player.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Confirms that the failed search is what was measured.
        Assert.Equal(0, search.Found);
    }

    [Fact]
    public void Switched_off_tracker_reports_its_targets_untracked()
    {
        var (tracker, target) = MakeTarget();
        tracker.Enabled = false;
        // The backend still reports the target as seen; it is the disabled tracker that keeps it
        // untracked.
        _backend.Push(null, Seen("photo1.jpg", new Vector3(0, 0, 1)));
        _player.Step();
        Assert.False(target.IsTracked);
        tracker.Enabled = true;
        // The target is pushed again, so that tracking resumes from a fresh frame.
        _backend.Push(null, Seen("photo1.jpg", new Vector3(0, 0, 1)));
        _player.Step();
        Assert.True(target.IsTracked);
    }

    [Fact]
    public void Bad_target_sources_are_logged_and_never_tracked()
    {
        var tracker = World.CreateObject("Filter").AddComponent<ArTracker>();
        // A relative path is refused, while the missing file below fails on its own; the wait
        // covers the missing one.
        var relative = tracker.CreateImageTarget("rel", "markers/x.png");
        var (_, missing) = (tracker, tracker.CreateImageTarget("gone", _picture + ".missing"));
        _player.RunUntil(() => missing.Error is not null);
        Assert.NotNull(relative.Error);
        Assert.NotNull(missing.Error);
        Assert.Contains(World.Log.Tail, e => e.Message.Contains("gone"));
        // A backend result carrying the failed target's name must not bring it to life.
        _backend.Push(null, Seen("gone", Vector3.UnitZ));
        _player.Step();
        Assert.False(missing.IsTracked);
    }

    [Fact]
    public void Targets_made_before_the_camera_started_are_made_once_it_starts()
    {
        // Needs its own player, since the constructor has already started a session on the shared
        // world.
        var player = new HeadlessPlayer();
        var tracker = player.World.CreateObject("Filter").AddComponent<ArTracker>();
        var early = tracker.CreateImageTarget("photo1.jpg", _picture);
        // Without a started session the target reports an error, but this one is not final: it is
        // made after the start.
        Assert.NotNull(early.Error);
        var backend = new FakeArBackend();
        // Of runs first and yields the session before it has a backend; Start must then fill that
        // same object, so references taken early stay valid.
        Assert.Same(ArSession.Of(player.World), ArSession.Start(player.World, backend));
        player.RunUntil(() => early.IsReady);
        Assert.True(early.IsReady);
        Assert.Equal(["photo1.jpg"], backend.Added);
        // A session accepts one backend; a second start throws and does not replace it.
        Assert.Throws<InvalidOperationException>(() => ArSession.Start(player.World, new FakeArBackend()));
    }

    [Fact]
    public void Targets_of_a_kept_tracker_survive_a_scene_load_and_stay_tracked()
    {
        var (tracker, target) = MakeTarget();
        // Only the tracker is marked as kept. The target survives because it is a child of the
        // tracker's transform.
        World.DontDestroyOnLoad(tracker.GameObject);
        World.Scenes.Register("Clean", _ => { });
        World.Scenes.LoadScene("Clean");
        // Gives the scene load a few frames to complete before the target is checked.
        _player.Step(3);
        Assert.False(target.IsDestroyed);
        _backend.Push(null, Seen("photo1.jpg", Vector3.UnitZ));
        _player.Step();
        Assert.True(target.IsTracked);
        Assert.Single(tracker.Targets);
    }

    [Fact]
    public void Destroyed_target_is_removed_from_the_backend()
    {
        var (tracker, target) = MakeTarget("photo9.jpg");
        World.Destroy(target.GameObject);
        // The removal reaches the backend and the tracker's list by the end of this step.
        _player.Step();
        Assert.Contains("photo9.jpg", _backend.Removed);
        Assert.Empty(tracker.Targets);
    }

    [Fact]
    public void World_root_anchors_in_front_of_the_camera_and_re_anchors_when_switched_back_on()
    {
        var cam = World.CreateObject("ARCamera").AddComponent<ArCamera>();
        var root = World.CreateObject("RootMotionTracker").AddComponent<WorldRoot>();
        // Anchoring happens as the component is added, with no step in between. The camera is at
        // the origin, so the position is the plain offset: 0.6 ahead and 0.1 below.
        Assert.True(root.IsTracking);
        Assert.Equal(new Vector3(0, -0.1f, 0.6f), root.Transform.Position);

        cam.Transform.Position = new Vector3(5, 0, 0);
        _player.Step();
        Assert.Equal(0f, root.Transform.Position.X, 5); // holds its place while the camera moves

        root.Enabled = false;
        Assert.False(root.IsTracking);
        // Switching back on anchors again at once, from the camera's current place at x = 5.
        root.Enabled = true;
        Assert.Equal(5f, root.Transform.Position.X, 5);
    }

    [Fact]
    public void Face_camera_turns_face_mode_on_and_the_anchor_falls_back_to_the_view_centre()
    {
        var world = World.CreateObject("ARCamera").AddComponent<ArCamera>();
        var face = World.CreateObject("FaceCamera").AddComponent<ArCamera>();
        face.Mode = ArCameraMode.Face;
        var anchor = World.CreateObject("FaceAR").AddComponent<FaceAnchor>();
        _player.Step();
        Assert.True(_backend.FaceMode);
        // Both cameras are active here, and the face camera is the one in charge.
        Assert.Same(face, ArSession.Of(World).ActiveCamera);
        Assert.False(anchor.FaceFound);
        // Without a face the anchor rests 0.5 ahead of the camera, so its content stays in view.
        Assert.Equal(new Vector3(0, 0, 0.5f), anchor.Transform.Position);

        _backend.Push(new ArFace(new Vector3(0.05f, 0.02f, 0.4f), 0.15f, 10, 10, 20, 20));
        _player.Step();
        Assert.True(anchor.FaceFound);
        Assert.Equal(new Vector3(0.05f, 0.02f, 0.4f), anchor.Transform.Position);

        // Switching the face camera off gives control back to the world camera and ends face mode.
        face.GameObject.SetActive(false);
        _player.Step();
        Assert.False(_backend.FaceMode);
        Assert.Same(world, ArSession.Of(World).ActiveCamera);
    }

    [Theory]
    [InlineData(0.0, 0.0, 1.0)]
    [InlineData(0.2, -0.1, 0.8)]
    [InlineData(-0.3, 0.25, 2.5)]
    public void Projection_matches_the_feeds_pinhole_model(double x, double y, double z)
    {
        // The optical centre (330, 236) is off the image centre (320, 240) on purpose: a
        // projection that assumed a centred one would fail.
        var k = new CameraIntrinsics(500, 480, 330, 236, 640, 480);
        var m = ArCamera.ProjectionFrom(k, 0.05f, 50f);
        var clip = Vector4.Transform(new Vector4((float)x, (float)y, (float)z, 1), m);
        var ndcX = clip.X / clip.W;
        var ndcY = clip.Y / clip.W;
        // engine y is up, pixel rows go down; pixel centres at integers
        var u = k.Fx * x / z + k.Cx - 0.5;
        var v = k.Fy * -y / z + k.Cy - 0.5;
        Assert.InRange(ndcX - ((u + 0.5) / k.Width * 2 - 1), -1e-4, 1e-4);
        Assert.InRange(ndcY - (1 - (v + 0.5) / k.Height * 2), -1e-4, 1e-4);
        // Depth must land between -1 and 1 for points between the near plane at 0.05 and the far
        // plane at 50.
        Assert.InRange(clip.Z / clip.W, -1, 1);
    }

    [Fact]
    public void Vision_pose_converts_to_engine_axes()
    {
        // A card facing the camera squarely, 0.5 m ahead and 0.1 m below the view axis (vision y is down).
        var pose = ArPose.FromVisionPose([1, 0, 0, 0, 1, 0, 0, 0, 1], [0, 0.1, 0.5]);
        Assert.Equal(new Vector3(0, -0.1f, 0.5f), pose.Position);
        var normal = Vector3.Transform(Vector3.UnitY, pose.Rotation);   // out of the picture
        var top = Vector3.Transform(Vector3.UnitZ, pose.Rotation);      // towards its top edge
        var right = Vector3.Transform(Vector3.UnitX, pose.Rotation);
        Assert.True(Vector3.Distance(normal, -Vector3.UnitZ) < 1e-5f, normal.ToString());
        Assert.True(Vector3.Distance(top, Vector3.UnitY) < 1e-5f, top.ToString());
        Assert.True(Vector3.Distance(right, Vector3.UnitX) < 1e-5f, right.ToString());

        // Top edge tipped 30 degrees away: the normal turns upwards, the top edge away from the camera.
        double a = Math.PI / 6;
        // The matrix is given row by row. Read by columns, the tilt would be reversed and the top
        // edge would come towards the camera, with t2.Z near -0.5.
        var tilted = ArPose.FromVisionPose([1, 0, 0, 0, Math.Cos(a), Math.Sin(a), 0, -Math.Sin(a), Math.Cos(a)], [0, 0, 0.5]);
        var n2 = Vector3.Transform(Vector3.UnitY, tilted.Rotation);
        var t2 = Vector3.Transform(Vector3.UnitZ, tilted.Rotation);
        // The sine of 30 degrees is 0.5, so 0.49 checks both the direction and the size of the
        // tilt with a little room for rounding.
        Assert.True(n2.Y > 0.49f && n2.Z < 0, n2.ToString());
        Assert.True(t2.Z > 0.49f, t2.ToString());
    }
}
