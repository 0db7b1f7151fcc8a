using Zentrova.Desktop.Rendering;
using EngineRect = Zentrova.Engine.Mathematics.Rect;

namespace Zentrova.Desktop.Tests.Rendering;

/// <summary>
/// The interface's items are drawn grouped by texture where that cannot change a pixel: an item never
/// moves before one of another texture that it overlaps.
/// </summary>
public class UiBatchingTests
{
    private const long Panel = 1, Text = 2, Icon = 3;

    private static List<int> Order(params (long Key, float X, float Y, float W, float H)[] items)
    {
        var order = new List<int>();
        UiRenderer.Order(items.Select(i => (i.Key, new EngineRect(i.X, i.Y, i.W, i.H))).ToList(), order);
        return order;
    }

    [Fact]
    public void Buttons_side_by_side_draw_their_panels_then_their_labels_then_their_icons()
    {
        // Three buttons, each a panel, an icon and a label on it, one after the other in the list.
        var order = Order(
            (Panel, 0, 0, 100, 50), (Icon, 10, 10, 30, 30), (Text, 45, 10, 50, 30),
            (Panel, 200, 0, 100, 50), (Icon, 210, 10, 30, 30), (Text, 245, 10, 50, 30),
            (Panel, 400, 0, 100, 50), (Icon, 410, 10, 30, 30), (Text, 445, 10, 50, 30));
        Assert.Equal([0, 3, 6, 1, 4, 7, 2, 5, 8], order);
    }

    [Fact]
    public void A_panel_over_a_label_stays_after_it_and_what_lies_on_that_panel_after_the_panel()
    {
        // A label, a dialog panel covering it, and a label on the dialog: nothing may move.
        var order = Order((Text, 0, 0, 100, 20), (Panel, 0, 0, 200, 200), (Text, 10, 10, 100, 20));
        Assert.Equal([0, 1, 2], order);
    }

    public static TheoryData<int, int> Seeds => new() { { 1, 12 }, { 2, 30 }, { 3, 60 } };

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Overlapping_items_of_different_textures_keep_their_order_and_every_item_is_drawn_once(int seed, int count)
    {
        var random = new Random(seed);
        var items = Enumerable.Range(0, count)
            .Select(_ => ((long)random.Next(3), (float)random.Next(400), (float)random.Next(700), (float)random.Next(10, 150), (float)random.Next(10, 150)))
            .ToArray();
        var order = Order(items);
        Assert.Equal(Enumerable.Range(0, count), order.Order());
        var at = new int[count];
        for (var i = 0; i < count; i++) at[order[i]] = i;
        for (var a = 0; a < count; a++)
        for (var b = a + 1; b < count; b++)
        {
            var (ka, xa, ya, wa, ha) = items[a];
            var (kb, xb, yb, wb, hb) = items[b];
            var overlap = xa < xb + wb && xb < xa + wa && ya < yb + hb && yb < ya + ha;
            // Same texture and overlapping: one batch, still in list order.
            if (overlap) Assert.True(at[a] < at[b], $"item {b} is drawn before item {a}, which it overlaps");
        }
    }
}
