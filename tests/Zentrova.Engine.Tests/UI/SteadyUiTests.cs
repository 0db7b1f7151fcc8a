/*
 * Builds a crowded UI screen, runs a few frames so caches and lists reach their final size, then
 * counts the bytes the test thread allocates while nothing on the screen changes. One test calls
 * drawing and hit testing directly, and two measure whole player frames, with the pointer over a
 * button or over a 3D scene. The remaining tests guard the other side of caching: after a
 * component is removed, added or changed, the next draw list and raycast must already show it.
 * They do so without stepping a frame in between, so adding a step there would weaken them.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests.UI;

/// <summary>A screen that does not change costs the draw list and hit testing no allocation per frame.</summary>
public class SteadyUiTests
{
    /// <summary>
    /// Mixes the features whose geometry or clipping has to be rebuilt or cached: rounded corners,
    /// group alpha, a rect mask, wrapped text, a partial radial fill, a raw texture and a scroll
    /// list. A feature left out here is not covered by the allocation tests.
    /// </summary>
    private static UiScene Screen()
    {
        var s = new UiScene(540, 960);
        var panel = s.Rect("Panel", size: new Vector2(900, 1400));
        s.Add<Image>(panel).CornerRadius = 30;
        s.Add<CanvasGroup>(panel).Alpha = 0.9f;
        s.Add<RectMask2D>(panel);
        var title = s.Rect("Titulo", panel, position: new Vector2(0, 600), size: new Vector2(800, 120));
        var text = s.Add<Text>(title);
        text.Content = "Canales más vistos: una línea larga que se parte en dos";
        var cover = s.Rect("Portada", panel, position: new Vector2(0, 100), size: new Vector2(400, 400));
        var image = s.Add<Image>(cover);
        image.Sprite = Sprite.Create(new Texture2D(64, 64), new Vector2(0.5f, 0.5f));
        image.Type = ImageType.Filled;
        image.FillMethod = ImageFillMethod.Radial360;
        image.FillAmount = 0.6f;
        s.Add<RawImage>(s.Rect("Video", panel, position: new Vector2(0, -400), size: new Vector2(600, 300))).Texture = new Texture2D(16, 16);
        var list = UiFactory.ScrollList(panel, "Lista", new Vector2(0, -200), new Vector2(800, 300));
        // The rows ask for zero width and leave it to the list to stretch them. Five rows of 100
        // are 500 units high in a list of 300, so some of them are clipped.
        for (var i = 0; i < 5; i++) UiFactory.Button(list.Content!, "Fila" + i, Vector2.Zero, new Vector2(0, 100), Color.Gray);
        // The pointer position (270, 130) used by the tests comes from here. At half a pixel per
        // canvas unit, 700 units below the centre is 480 - 350 = 130 pixels from the bottom. Move
        // the button and those tests no longer hover over it.
        UiFactory.Button(s.Root, "ButtonScan", new Vector2(0, -700), new Vector2(300, 120), Color.White);
        return s;
    }

    /// <summary>
    /// Bytes the current thread allocated in the quietest of a few runs of <paramref name="frames"/>. A steady
    /// per-frame allocation shows in every run; a one-off of the runtime (seen once in a loaded full-suite run)
    /// shows in one only.
    /// </summary>
    private static long FewestBytesAllocated(Action frames, int runs = 3)
    {
        // Starts at the maximum so that the first run replaces it; with zero runs this value would
        // be returned as it is.
        var fewest = long.MaxValue;
        for (var r = 0; r < runs; r++)
        {
            // The counter covers the calling thread, so work that a frame hands to another thread
            // does not show in the result.
            var before = GC.GetAllocatedBytesForCurrentThread();
            frames();
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return fewest;
    }

    [Fact]
    public void Steady_frames_allocate_nothing_to_draw_or_hit_test()
    {
        var s = Screen();
        s.Input.MoveMouse(new Vector2(270, 130));
        var items = new List<UiDrawItem>();
        // Warm-up: the list grows to its final capacity and first-use work is done before counting
        // starts. Clear keeps the capacity, so refilling the list later needs no new array.
        for (var i = 0; i < 3; i++)
        {
            s.Player.Step();
            items.Clear();
            s.Ui.Canvases.CollectDrawItems(items);
            s.Ui.Canvases.RaycastTop(new Vector2(270, 480));
            s.Ui.Canvases.RaycastTop(new Vector2(270, 130));
        }
        // Guards against an empty pass: a screen that drew nothing would allocate nothing either.
        Assert.True(items.Count >= 10, $"only {items.Count} items");

        // The lambda and its closure are created before the call, hence outside the measured span.
        Assert.Equal(0, FewestBytesAllocated(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                items.Clear();
                s.Ui.Canvases.CollectDrawItems(items);
                // One ray meets the panel at the screen centre and the other meets the button near
                // the bottom, so hit testing runs both through the masked subtree and beside it.
                s.Ui.Canvases.RaycastTop(new Vector2(270, 480));
                s.Ui.Canvases.RaycastTop(new Vector2(270, 130));
            }
        }));
    }

    /// <summary>
    /// Unlike the test above, this measures the complete player step, including input handling and
    /// the hover state of the button.
    /// </summary>
    [Fact]
    public void Steady_frames_with_the_pointer_over_a_button_allocate_nothing()
    {
        var s = Screen();
        s.Input.MoveMouse(new Vector2(270, 130));
        s.Player.Step(5);
        // Integer division turns the total of 100 frames into bytes per frame. As little as one
        // 24-byte object per frame gives 2400 / 100 = 24 and fails, while a total below 100 bytes
        // counts as zero.
        Assert.Equal(0, FewestBytesAllocated(() => s.Player.Step(100)) / 100);
    }
    [Fact]
    public void Steady_frames_with_animators_a_second_canvas_and_a_3D_scene_under_the_pointer_allocate_nothing()
    {
        var s = Screen();
        // An animator waiting on a condition checks its transitions every frame; a spinner loops.
        var panel = s.Rect("Comentarios", position: new Vector2(0, -800), size: new Vector2(800, 300));
        // Neither parameter is set during the test, so the transition is evaluated again and again
        // without being taken.
        s.Add<Zentrova.Engine.Animation.Animator>(panel).Controller = Zentrova.Engine.Animation.AnimatorController.Build(c => c
            .Bool("abrir").Float("nivel")
            .State("Cerrado")
            .State("Abierto", st => st.AnchoredPosition(Vector2.Zero, 0.5f))
            .Transition("Cerrado", "Abierto", t => t.If("abrir").Greater("nivel", 0.5f)));
        var spinner = s.Rect("Cargando", size: new Vector2(100, 100));
        s.Add<Zentrova.Engine.Animation.Animator>(spinner).Controller =
            Zentrova.Engine.Animation.AnimatorController.Build(c => c.State("Girando", st => st.Spin(-360f, 1f)));
        // A second root canvas, so the roots are sorted each frame.
        var overlay = s.World.CreateObject("Encima").AddComponent<Canvas>();
        // An order different from the first canvas gives the sort something to decide.
        overlay.SortingOrder = 5;
        // Below the UI, a 3D scene: a pointer that misses the UI casts a ray from the main camera.
        var cameraObject = s.World.CreateObject("Main Camera");
        cameraObject.Tag = Zentrova.Engine.Rendering.Camera.MainCameraTag;
        cameraObject.AddComponent<Zentrova.Engine.Rendering.Camera>();
        var cube = s.World.CreateObject("Cubo");
        cube.Transform.Position = new Vector3(0, 0, 5);
        cube.AddComponent<Zentrova.Engine.Physics.BoxCollider>();

        // The panel is 900 units wide, which is 450 pixels, and covers x from 45 to 495. At x = 20
        // the pointer passes it on the left and the search goes on into the 3D scene.
        s.Input.MoveMouse(new Vector2(20, 20));
        s.Player.Step(5);
        Assert.Equal(0, FewestBytesAllocated(() => s.Player.Step(100)) / 100);
    }
    [Fact]
    public void Removing_one_UI_component_of_an_object_leaves_the_others_at_work()
    {
        var s = new UiScene(540, 960);
        var box = s.Rect("Caja", size: new Vector2(400, 400));
        var image = s.Add<Image>(box);
        var group = s.Add<CanvasGroup>(box);
        s.Add<RectMask2D>(box);
        // A child reaching out of the box: the mask clips it.
        var outside = s.Add<Image>(s.Rect("Fuera", box, position: new Vector2(300, 0), size: new Vector2(400, 100)));
        s.Player.Step();
        // Removed at once and with no step afterwards, so the checks below fail if the image or
        // the mask is dropped from a cache together with the group.
        s.World.DestroyImmediate(group);

        var items = new List<UiDrawItem>();
        s.Ui.Canvases.CollectDrawItems(items);
        Assert.Contains(items, it => ReferenceEquals(it.Source, image));
        Assert.Same(image, s.Ui.Canvases.RaycastTop(new Vector2(270, 480)));
        // The box ends 100 pixels right of the centre and the child spans 50 to 250. At 150 the
        // ray is over the child but outside the mask, so it must hit nothing.
        Assert.Null(s.Ui.Canvases.RaycastTop(new Vector2(270 + 150, 480)));
        // At 60 both overlap inside the mask, and the child wins because it is drawn above its
        // parent.
        Assert.Same(outside, s.Ui.Canvases.RaycastTop(new Vector2(270 + 60, 480)));

        // And one added later is seen at once.
        var other = s.Rect("Otra", size: new Vector2(100, 100));
        s.Player.Step();
        var late = s.Add<Image>(other);
        // The new image lies over the box because its object was created later under the same
        // parent.
        Assert.Same(late, s.Ui.Canvases.RaycastTop(new Vector2(270, 480)));
    }
    [Fact]
    public void A_transparent_group_hides_its_subtree_but_a_group_below_that_ignores_it_still_shows()
    {
        var s = new UiScene(540, 960);
        var hidden = s.Rect("Oculto", size: new Vector2(400, 400));
        s.Add<CanvasGroup>(hidden).Alpha = 0;
        var under = s.Add<Image>(s.Rect("Debajo", hidden, size: new Vector2(100, 100)));
        var own = s.Rect("Propio", hidden, size: new Vector2(100, 100));
        var shown = s.Add<Image>(own);
        s.Player.Step();
        var items = new List<UiDrawItem>();
        s.Ui.Canvases.CollectDrawItems(items);
        Assert.DoesNotContain(items, it => ReferenceEquals(it.Source, under) || ReferenceEquals(it.Source, shown));

        // Changed between two collections with no step, so group alpha has to be looked up afresh.
        // The zero alpha of the ancestor must not make the walk skip the whole subtree, or this
        // nested group would never be reached.
        s.Add<CanvasGroup>(own).IgnoreParentGroups = true;
        items.Clear();
        s.Ui.Canvases.CollectDrawItems(items);
        Assert.Contains(items, it => ReferenceEquals(it.Source, shown));
        Assert.DoesNotContain(items, it => ReferenceEquals(it.Source, under));
    }
}
