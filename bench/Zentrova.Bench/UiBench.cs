/*
 * Builds one UI scene, then times four operations on it in turn: a whole player step, collecting
 * the draw items, a pointer raycast and a forced canvas update. Run drives the sequence, with Rect
 * creating the sized objects and Option reading the command line. The stages share the scene and
 * one stopwatch, so a stage's figure has to be stored or printed before the next stage restarts
 * the watch. Times are averages over the same number of repetitions.
 */
using System.Diagnostics;
using System.Numerics;
using Zentrova.Engine.Animation;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;
using Zentrova.Engine.UI;

namespace Zentrova.Bench;

/// <summary>
/// Cost of the UI per frame on a list screen: N cards (image, three texts, a button) in a vertical
/// layout inside a scroll area, one panel animating. Prints the
/// frame cost, the draw-list cost and a pointer hit test, with allocations.
/// </summary>
public sealed class UiBench : IBench
{
    public string Name => "ui";

    public string Description => "UI layout, draw list and hit test on a list of cards [--cards N] [--frames N]";

    public int Run(string[] args)
    {
        var cards = Option(args, "--cards", 60);
        var frames = Option(args, "--frames", 500);
        // Both counts must be positive: frames divides every figure below, and the draw list is
        // filled only if its loop runs at least once.
        if (cards <= 0 || frames <= 0)
        {
            Console.Error.WriteLine("--cards and --frames must be positive");
            return 2;
        }

        var player = new HeadlessPlayer(randomSeed: 1);
        var world = player.World;
        var ui = UiModule.Install(world);
        ui.Screen.SetSize(540, 960);
        var canvas = GameObject.Create<RectTransform>(world, "Canvas").AddComponent<Canvas>();
        var view = Rect(world, "Scroll", canvas.RectTransform, new Vector2(1000, 1600));
        view.GameObject.AddComponent<Image>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        var content = Rect(world, "Content", view, new Vector2(1000, 100));
        // Anchors and pivot all sit at y = 1, so the content hangs from its top edge and extra
        // height extends it downward. The starting height of 100 is left to the fitter below to
        // replace.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        scroll.Content = content;
        for (var i = 0; i < cards; i++)
        {
            var card = Rect(world, "Card" + i, content, new Vector2(1000, 250));
            card.GameObject.AddComponent<Image>();
            card.GameObject.AddComponent<Button>();
            for (var t = 0; t < 3; t++)
            {
                var text = Rect(world, "Text" + t, card, new Vector2(800, 60)).GameObject.AddComponent<Text>();
                text.Content = "Canal de prueba número " + i + " con una descripción que se parte en líneas";
            }
        }
        var panel = Rect(world, "Panel", canvas.RectTransform, new Vector2(1080, 400));
        panel.GameObject.AddComponent<Image>();
        var animator = panel.GameObject.AddComponent<Animator>();
        // The ping-pong loop keeps the panel moving between -300 and 300. A tween that ended after
        // its one second would leave later frames measuring a still screen.
        animator.Controller = AnimatorController.Build(c => c.State("Loop", s => s
            .AnchoredPosition(new Vector2(0, 300), 1f, Ease.Linear, from: new Vector2(0, -300)).Looping(TweenLoop.PingPong)));

        // Warm-up steps keep first-time layout and compilation out of the averages; the collection
        // after them clears setup garbage before timing starts.
        for (var i = 0; i < 100; i++) player.Step();
        GC.Collect();

        // LayoutPasses keeps counting across frames, so only the difference matters: 1000 more
        // passes over 500 frames prints 2.00.
        var passes = ui.Canvases.LayoutPasses;
        var alloc = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) player.Step();
        var passesPerFrame = (ui.Canvases.LayoutPasses - passes) / (double)frames;
        var frameUs = sw.Elapsed.TotalMicroseconds / frames;
        // Integer division drops the remainder, so 400 bytes over 500 frames shows as 0 B/frame.
        var frameAlloc = (GC.GetAllocatedBytesForCurrentThread() - alloc) / frames;

        var items = new List<UiDrawItem>();
        alloc = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (var i = 0; i < frames; i++)
        {
            // Clearing keeps the list's capacity, so its growth is paid in the early rounds, and
            // the count printed later is that of one collection, not the sum.
            items.Clear();
            ui.Canvases.CollectDrawItems(items);
        }
        var drawUs = sw.Elapsed.TotalMicroseconds / frames;
        var drawAlloc = (GC.GetAllocatedBytesForCurrentThread() - alloc) / frames;

        sw.Restart();
        // The point is the centre of the 540 x 960 screen set above.
        for (var i = 0; i < frames; i++) ui.Events.Raycast(new Vector2(270, 480));
        var hitUs = sw.Elapsed.TotalMicroseconds / frames;

        var elements = items.Count;
        Console.WriteLine($"ui: {cards} cards, {elements} draw items");
        Console.WriteLine($"  frame:                {frameUs,8:F1} us  {frameAlloc,8} B/frame  ({passesPerFrame:F2} layout passes per frame)");

        sw.Restart();
        for (var i = 0; i < frames; i++) ui.Canvases.ForceUpdate();
        Console.WriteLine($"  full layout pass:     {sw.Elapsed.TotalMicroseconds / frames,8:F1} us");
        Console.WriteLine($"  draw list:            {drawUs,8:F1} us  {drawAlloc,8} B/call");
        Console.WriteLine($"  pointer hit test:     {hitUs,8:F1} us");
        return 0;
    }

    private static RectTransform Rect(World world, string name, Transform parent, Vector2 size)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(world, name, parent).Transform;
        rt.SizeDelta = size;
        return rt;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        // A missing name, a name with no value after it or a non-integer value gives the fallback.
        // "--cards 0" does parse, and Run then rejects it.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
