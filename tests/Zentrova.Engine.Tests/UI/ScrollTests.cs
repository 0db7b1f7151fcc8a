/*
 * Checks scroll views, scrollbars and sliders, driven both from code and by pointer. Strip builds
 * a horizontal view of 1000 units over 3000 units of content with a linked scrollbar; the other
 * tests build their own scene. Setting a position or bar value moves the content at once, while
 * dragging, inertia, spring-back and the wheel need frames from the Player. Tests compare the
 * content's anchored position with the normalised position, which runs from 0 to 1.
 */
using System.Numerics;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests.UI;

public class ScrollTests
{
    private static (UiScene Scene, ScrollRect Scroll, RectTransform Content, Scrollbar Bar) Strip()
    {
        var s = new UiScene();
        var view = s.Rect("ScrollRectObj", size: new Vector2(1000, 200));
        s.Add<Image>(view);
        var scroll = s.Add<ScrollRect>(view);
        var content = s.Rect("RootBotonesPaginas", view, anchor: new Vector2(0, 0.5f), size: new Vector2(3000, 200));
        // Pivot and anchor both sit at the left edge, so an anchored X of 0 shows the start and
        // -2000 (1000 - 3000) shows the end.
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Vertical = false;
        var barRt = s.Rect("HorizontalScript", anchor: new Vector2(0.5f, 0.3f), size: new Vector2(1000, 30));
        var handle = s.Rect("Handle", barRt);
        var bar = s.Add<Scrollbar>(barRt);
        bar.HandleRect = handle;
        scroll.HorizontalScrollbar = bar;
        s.Player.Step();
        return (s, scroll, content, bar);
    }

    [Fact]
    public void Normalised_position_moves_the_content_and_the_bar_follows()
    {
        var (s, scroll, content, bar) = Strip();
        Assert.Equal(0, scroll.HorizontalNormalizedPosition, 3);
        scroll.HorizontalNormalizedPosition = 0.5f;
        Assert.Equal(-1000, content.AnchoredPosition.X, 2);
        // The content has already moved, but the bar takes over the new value only on the next
        // frame. Its size is the visible share, 1000 / 3000.
        s.Player.Step();
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(1 / 3f, bar.Size, 3);

        bar.Value = 1;
        Assert.Equal(-2000, content.AnchoredPosition.X, 2);
    }

    [Fact]
    public void A_drag_scrolls_with_inertia_and_springs_back_from_the_edge()
    {
        var (s, scroll, content, _) = Strip();
        var ends = new List<string>();
        // The trigger sits on the same object as the ScrollRect, and both must receive the drag:
        // the content scrolls and the end event is still logged once.
        s.Add<EventTrigger>((RectTransform)scroll.Transform).EndDrag.AddListener(_ => ends.Add("OnEndDragObject"));
        var start = new Vector2(800, 960);
        s.Input.PressMouse(start);
        s.Player.Step();
        for (var i = 1; i <= 5; i++)
        {
            // Positions are absolute, so five moves of 60 pixels take the pointer 300 to the left,
            // one frame each. The steady movement builds up the speed that inertia uses after the
            // release.
            s.Input.MoveMouse(start - new Vector2(60 * i, 0));
            s.Player.Step();
        }
        s.Input.ReleaseMouse();
        s.Player.Step();
        var released = content.AnchoredPosition.X;
        Assert.InRange(released, -400, -300); // followed the finger, plus this frame's inertia
        Assert.Equal(["OnEndDragObject"], ends);
        s.Player.RunFor(1f);
        Assert.True(content.AnchoredPosition.X < released - 50, $"inertia carried it on: {content.AnchoredPosition.X}");

        // Dragging past the start edge pulls less than the finger and springs back.
        scroll.StopMovement();
        scroll.HorizontalNormalizedPosition = 0;
        s.Input.PressMouse(new Vector2(200, 960));
        s.Player.Step();
        s.Input.MoveMouse(new Vector2(600, 960));
        s.Player.Step();
        // The pointer travels 400 pixels past the edge; the content must follow, but by less than
        // that.
        Assert.InRange(content.AnchoredPosition.X, 1, 399);
        s.Input.ReleaseMouse();
        s.Player.RunFor(2f);
        Assert.Equal(0, content.AnchoredPosition.X, 0);
    }

    [Fact]
    public void A_slider_follows_presses_and_drags_in_whole_numbers()
    {
        var s = new UiScene();
        var root = s.Rect("Calificacion", size: new Vector2(900, 50));
        var fillArea = s.Rect("Fill Area", root);
        // Anchors from corner to corner with a zero SizeDelta make the fill area match the
        // slider's own rectangle.
        fillArea.AnchorMin = Vector2.Zero;
        fillArea.AnchorMax = Vector2.One;
        fillArea.SizeDelta = Vector2.Zero;
        var fill = s.Rect("Fill", fillArea);
        s.Add<Image>(root);
        var slider = s.Add<Slider>(root);
        slider.FillRect = fill;
        slider.MaxValue = 9;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        s.Player.Step();

        var left = root.GetWorldRect().XMin;
        s.Input.PressMouse(new Vector2(left + 300, 960));
        s.Player.Step();
        // The slider is 900 wide for values up to 9, so 100 pixels make one step. Pressing at 300
        // gives 3, and 880 gives 8.8, which rounds to 9. The release changes nothing, so two
        // values are reported.
        s.Input.MoveMouse(new Vector2(left + 880, 960));
        s.Player.Step();
        s.Input.ReleaseMouse();
        s.Player.Step();
        Assert.Equal([3f, 9f], values);
        Assert.Equal(1, fill.AnchorMax.X);
    }

    [Fact]
    public void A_vertical_result_list_starts_at_the_top_and_the_wheel_scrolls_down()
    {
        var s = new UiScene(540, 960);
        var view = s.Rect("Scrollbars", size: new Vector2(800, 1000));
        s.Add<Image>(view);
        var scroll = s.Add<ScrollRect>(view);
        scroll.Horizontal = false;
        scroll.MovementType = ScrollMovementType.Clamped;
        var content = s.Rect("Content", view, anchor: new Vector2(0.5f, 1));
        // Pivot and anchor at the top edge make the list grow downwards as the fitter enlarges it,
        // so an anchored Y of 0 remains the top.
        content.Pivot = new Vector2(0.5f, 1);
        var group = s.Add<VerticalLayoutGroup>(content);
        group.Spacing = 20;
        s.Add<ContentSizeFitter>(content).VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 10; i++) s.Rect("Resultado" + i, content, size: new Vector2(800, 180));
        scroll.Content = content;
        var positions = new List<Vector2>();
        scroll.OnValueChanged.AddListener(positions.Add);
        s.Player.Step();

        Assert.Equal(10 * 180 + 9 * 20, content.Size.Y, 2);
        // In a vertical view, 1 is the top and 0 the bottom.
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);

        // The pointer is placed over the view before scrolling. Five wheel units down then move
        // the content by 100 canvas units, 20 for each.
        s.Input.MoveMouse(UiScene.Centre(view));
        s.Input.Scroll(new Vector2(0, -5));
        s.Player.Step();
        Assert.Equal(100, content.AnchoredPosition.Y, 2);
        Assert.True(scroll.VerticalNormalizedPosition < 1);
        Assert.NotEmpty(positions);

        // Scrolling 100 units back would be 2000 canvas units, far more than the 100 available, so
        // the clamped mode has to stop it at 0.
        s.Input.Scroll(new Vector2(0, 100));
        s.Player.Step();
        Assert.Equal(0, content.AnchoredPosition.Y, 2); // clamped at the top
        Assert.Equal(1, scroll.VerticalNormalizedPosition, 3);
    }
}
