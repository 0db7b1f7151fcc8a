/*
 * Checks collider queries and callbacks on headless scenes: viewport and screen rays, trigger
 * contacts, presses and gaze. World3D supplies a scene whose physics casts through a pinhole
 * camera at the origin, and Sphere and Box put colliders in front of it. Nested recorder
 * behaviours sit on the objects under test and write down the callbacks they get. A test arranges
 * the scene, lets the player run frames, then compares the hit or the recorded list with exact
 * values worked out from the geometry.
 */
using System.Numerics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Physics;
using Zentrova.Engine.Tests.UI;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests.Physics;

public class PhysicsTests
{
    private sealed class Recorder : Behaviour, ITriggerHandler
    {
        /// <summary>
        /// Keeps arrival order and the other object's name, so one list comparison catches a wrong
        /// partner, a wrong order and a repeated event.
        /// </summary>
        public readonly List<string> Events = new();
        public void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        public void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    /// <summary>
    /// The camera object keeps its default pose, so objects with positive z lie ahead of it. The
    /// screen size is handed over as a delegate, which lets the ray source ask for the current size
    /// instead of a copy taken here.
    /// </summary>
    private static (UiScene Scene, PinholeRaySource Camera) World3D()
    {
        var s = new UiScene(540, 960);
        var camera = s.World.CreateObject("ARCamera");
        var rays = new PinholeRaySource(camera.Transform, () => (s.Ui.Screen.Width, s.Ui.Screen.Height));
        s.Ui.Physics.MainCamera = rays;
        return (s, rays);
    }

    private static GameObject Sphere(UiScene s, string name, Vector3 at, float radius = 0.5f)
    {
        var go = s.World.CreateObject(name);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go;
    }

    private static GameObject Box(UiScene s, string name, Vector3 at, Vector3 size)
    {
        var go = s.World.CreateObject(name);
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    [Fact]
    public void A_ray_through_the_viewport_centre_hits_the_nearer_collider()
    {
        var (s, _) = World3D();
        var far = Box(s, "Far", new Vector3(0, 0, 10), Vector3.One);
        var near = Sphere(s, "Near", new Vector3(0, 0, 5));
        s.Player.Step();

        Assert.True(s.Ui.Physics.RaycastFromViewport(new Vector2(0.5f, 0.5f), out var hit));
        Assert.Same(near, hit.Collider.GameObject);
        // The sphere's centre is 5 away and its radius 0.5, so the ray enters at 4.5, and the
        // normal there points back at the camera.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -1), hit.Normal);

        // Switching off the component and, further down, deactivating the whole object must both
        // take a collider out of the rays, with no frame run in between.
        near.GetComponent<SphereCollider>()!.Enabled = false;
        Assert.True(s.Ui.Physics.RaycastFromViewport(new Vector2(0.5f, 0.5f), out hit));
        Assert.Same(far, hit.Collider.GameObject);
        // A unit box centred at z = 10 has its front face at 9.5.
        Assert.Equal(9.5f, hit.Distance, 3);

        far.SetActive(false);
        Assert.False(s.Ui.Physics.RaycastFromViewport(new Vector2(0.5f, 0.5f), out _));
    }

    [Fact]
    public void Without_a_camera_set_the_scenes_main_camera_is_used()
    {
        var s = new UiScene(540, 960);
        var cameraObject = s.World.CreateObject("Main Camera");
        // No ray source is assigned to the physics in this test, so the tagged camera is the one
        // rays have to come from.
        cameraObject.Tag = Zentrova.Engine.Rendering.Camera.MainCameraTag;
        cameraObject.AddComponent<Zentrova.Engine.Rendering.Camera>();
        var target = Sphere(s, "Target", new Vector3(0, 0, 5));
        s.Player.Step();
        // (270, 480) is the middle of the 540 by 960 screen. The event system has no UI there and
        // must reach the same 3D object.
        Assert.True(s.Ui.Physics.RaycastFromScreen(new Vector2(270, 480), out var hit));
        Assert.Same(target, hit.Collider.GameObject);
        Assert.Same(target, s.Ui.Events.Raycast(new Vector2(270, 480)).GameObject);
    }

    [Fact]
    public void Screen_rays_go_through_the_pixel_and_hit_turned_boxes_and_mesh_bounds()
    {
        var (s, rays) = World3D();
        // A point up and to the right of centre.
        var ray = rays.ScreenPointToRay(new Vector2(540, 960));
        Assert.True(ray.Direction.X > 0 && ray.Direction.Y > 0);

        var box = Box(s, "Turned", new Vector3(0, 0, 6), new Vector3(4, 0.2f, 0.2f));
        box.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // now tall and thin
        // 60 pixels above the centre can be hit only thanks to the height gained by the turn. The
        // later ray, 130 pixels to the right, must miss because the long side no longer lies along
        // x.
        var upper = new Vector2(270, 960 * 0.5f + 60);
        Assert.True(s.Ui.Physics.RaycastFromScreen(upper, out var hit));
        Assert.Same(box, hit.Collider.GameObject);
        Assert.False(s.Ui.Physics.RaycastFromScreen(new Vector2(400, 480), out _));

        box.SetActive(false);
        var model = s.World.CreateObject("Model");
        model.Transform.Position = new Vector3(0, 0, 8);
        // The points span z from -1 to 1, so at z = 8 the front of the bounds is at 7, the
        // distance expected below.
        model.AddComponent<MeshBoundsCollider>().Fit([new Vector3(-1, -1, -1), new Vector3(1, 2, 1)]);
        Assert.True(s.Ui.Physics.RaycastFromViewport(new Vector2(0.5f, 0.5f), out hit));
        Assert.Equal(7, hit.Distance, 3);
    }

    [Fact]
    public void A_UI_item_moved_through_a_trigger_volume_raises_enter_once_and_exit_once()
    {
        var s = new UiScene(540, 960);
        var selector = s.Rect("Selector", size: new Vector2(200, 200));
        var trigger = s.Add<BoxCollider>(selector);
        trigger.FitToRect = true;
        trigger.IsTrigger = true;
        var selectorEvents = s.Add<Recorder>(selector);

        var item = s.Rect("3", position: new Vector2(-600, 0), size: new Vector2(100, 100));
        s.Add<BoxCollider>(item).FitToRect = true;
        var itemEvents = s.Add<Recorder>(item);
        s.Player.Step();

        // With both rects centred on their positions, half widths of 100 and 50 overlap while |x|
        // is below 150. In steps of 40 that holds from x = -120 to x = 120. Frames run at each
        // stop, as one jump from end to end would never show an overlap.
        for (var x = -600f; x <= 600f; x += 40f)
        {
            item.AnchoredPosition = new Vector2(x, 0);
            s.Player.RunFor(0.05f);
        }

        Assert.Equal(["enter 3", "exit 3"], selectorEvents.Events);
        // Only the selector is marked as a trigger, yet both sides of the contact are told.
        Assert.Equal(["enter Selector", "exit Selector"], itemEvents.Events);
    }

    [Fact]
    public void Switching_a_collider_off_ends_its_contact()
    {
        var (s, _) = World3D();
        var zone = Sphere(s, "Zone", Vector3.Zero, 2);
        zone.GetComponent<SphereCollider>()!.IsTrigger = true;
        var events = zone.AddComponent<Recorder>();
        // The centres are 1 apart and the radii add up to 2.5, so the two overlap from the start
        // and nothing moves. Any change of contact must come from the Enabled flag.
        var ball = Sphere(s, "Ball", new Vector3(1, 0, 0));
        s.Player.RunFor(0.1f);
        ball.GetComponent<SphereCollider>()!.Enabled = false;
        s.Player.RunFor(0.1f);
        ball.GetComponent<SphereCollider>()!.Enabled = true;
        s.Player.RunFor(0.1f);
        // Switching the collider on again counts as a new contact, hence the second enter.
        Assert.Equal(["enter Ball", "exit Ball", "enter Ball"], events.Events);
    }

    private sealed class DragRecorder : Behaviour, IColliderDragHandler, IPointerClickHandler
    {
        public readonly List<Vector2> Deltas = new();
        public int Clicks;
        public void OnColliderDrag(PointerEventData e) => Deltas.Add(e.Delta);
        public void OnPointerClick(PointerEventData e) => Clicks++;
    }

    [Fact]
    public void A_press_on_a_collider_drags_it_every_frame_until_release_and_UI_on_top_wins()
    {
        var (s, _) = World3D();
        var content = Sphere(s, "TransformIn", new Vector3(0, 0, 5), 1);
        var drag = content.AddComponent<DragRecorder>();
        var centre = new Vector2(270, 480);
        s.Player.Step();

        s.Input.PressMouse(centre);
        s.Player.Step();
        s.Input.MoveMouse(centre + new Vector2(30, -10));
        s.Player.Step();
        s.Player.Step();
        s.Input.ReleaseMouse();
        s.Player.Step();
        // The press frame gives zero, the move gives (30, -10), and the next frame gives zero
        // again because the button is held without movement. The release frame adds no entry.
        Assert.Equal([Vector2.Zero, new Vector2(30, -10), Vector2.Zero], drag.Deltas);

        // A UI panel over the model takes the press instead.
        var panel = s.Rect("Panel", size: new Vector2(1080, 1920));
        s.Add<Image>(panel);
        s.Click(centre);
        // Both counts keep their values from before the panel was added, so neither a drag nor a
        // click got through to the sphere.
        Assert.Equal(3, drag.Deltas.Count);
        Assert.Equal(1, drag.Clicks); // only the first press, which had no drag handler to start a drag
        Assert.True(s.Ui.Events.IsPointerOverGameObject());
    }

    private sealed class GazeRecorder : Behaviour, IGazeHandler
    {
        public readonly List<string> Events = new();
        public void OnGazeEnter(GazeRaycaster gaze) => Events.Add("OnButtonSelected");
        public void OnGazeExit(GazeRaycaster gaze) => Events.Add("OnButtonSkip");
    }

    [Fact]
    public void A_gaze_enters_and_leaves_the_collider_at_the_view_centre()
    {
        var (s, rays) = World3D();
        var gaze = s.World.CreateObject("VRCamera").AddComponent<GazeRaycaster>();
        // The gaze sits on an object of its own and looks through the ray source assigned here.
        gaze.Camera = rays;
        var swatch = Sphere(s, "Swatch", new Vector3(0, 0, 4));
        var recorder = swatch.AddComponent<GazeRecorder>();
        s.Player.Step(3);
        Assert.Same(swatch, gaze.Current);
        // Three units to the side is far outside the sphere's radius of 0.5, so the centre ray
        // misses it.
        swatch.Transform.Position = new Vector3(3, 0, 4);
        s.Player.Step(3);
        Assert.Null(gaze.Current);
        // The gaze rested on the sphere for several frames but entered only once.
        Assert.Equal(["OnButtonSelected", "OnButtonSkip"], recorder.Events);
    }
}
