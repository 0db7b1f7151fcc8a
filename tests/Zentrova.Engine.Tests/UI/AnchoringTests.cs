/*
 * Checks how canvas units, anchors and window pixels relate, using a UiScene whose Player is
 * stepped by hand. The tests place rectangles in canvas units, run a frame, then compare world
 * rectangles measured in pixels, multiplying or dividing by Canvas.ScaleFactor to cross between
 * the two. Window size reaches the canvas on a Step, whereas positions and corners can be read
 * straight after they are set.
 */
using System.Numerics;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests.UI;

public class AnchoringTests
{
    /// <summary>
    /// The expected scale is the geometric mean of width / 1080 and height / 1920. For 1080 x 2340
    /// that is sqrt(1 * 1.21875) = 1.10397, and for 2160 x 1920 it is sqrt(2 * 1) = 1.41421.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1.0f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1080, 2340, 1.10397f)]
    [InlineData(2160, 1920, 1.41421f)]
    public void Canvas_scale_blends_width_and_height_halfway(int width, int height, float expected)
    {
        var s = new UiScene(width, height);
        s.Player.Step();
        Assert.Equal(expected, s.Canvas.ScaleFactor, 4);
        Assert.Equal(width / expected, s.Canvas.Size.X, 2);
        Assert.Equal(height / expected, s.Canvas.Size.Y, 2);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 2340)]
    public void A_bottom_anchored_button_keeps_its_canvas_place_on_any_window(int width, int height)
    {
        var s = new UiScene(width, height);
        var button = s.Rect("ButtonScan", anchor: new Vector2(0.5f, 0), position: new Vector2(0, 160), size: new Vector2(300, 120));
        s.Player.Step();

        var scale = s.Canvas.ScaleFactor;
        // Centre gives window pixels, so dividing by the scale brings it back to the canvas units
        // in which the button was placed.
        var centre = UiScene.Centre(button) / scale;
        Assert.Equal(s.Canvas.Size.X / 2, centre.X, 2);
        Assert.Equal(160, centre.Y, 2);
        Assert.Equal(300 * scale, button.GetWorldRect().Width, 2);
    }

    [Fact]
    public void Resizing_the_window_re_anchors_on_the_next_frame()
    {
        var s = new UiScene(540, 960);
        var topRight = s.Rect("Corner", anchor: Vector2.One, position: new Vector2(-50, -50), size: new Vector2(100, 100));
        var stretched = s.Rect("Bar", anchor: Vector2.Zero);
        // Anchors running from (0, 0) to (1, 0) stretch the bar along the bottom edge. SizeDelta.X
        // is then relative to the parent's width: -40 leaves 20 units free at each end.
        stretched.AnchorMax = new Vector2(1, 0);
        stretched.SizeDelta = new Vector2(-40, 80);
        s.Player.Step();

        s.Ui.Screen.SetSize(1080, 2340);
        s.Player.Step();

        var scale = s.Canvas.ScaleFactor;
        Assert.Equal(new Vector2(1080, 2340) - new Vector2(50, 50) * scale, UiScene.Centre(topRight));
        var bar = stretched.GetWorldRect();
        Assert.Equal(20 * scale, bar.X, 2);
        Assert.Equal(1080 - 40 * scale, bar.Width, 2);
        // The anchored position is an offset from the anchor, so a resize moves the rectangle on
        // screen but must not rewrite this value.
        Assert.Equal(new Vector2(-50, -50), topRight.AnchoredPosition);
    }

    [Fact]
    public void Setting_the_world_position_updates_the_anchored_position_and_back()
    {
        var s = new UiScene(540, 960);
        var parent = s.Rect("Parent", size: new Vector2(400, 400));
        var view = s.Rect("ViewPos", parent, anchor: new Vector2(0, 1));
        var entry = s.Rect("Entry", position: new Vector2(100, -300));
        s.Player.Step();

        // The option view follows an entry by world position, as the side bar does.
        view.Position = entry.Position;
        Assert.Equal(entry.Position, view.Position);
        var anchored = view.AnchoredPosition;
        view.AnchoredPosition = anchored;
        Assert.Equal(entry.Position.X, view.Position.X, 3);
        Assert.Equal(entry.Position.Y, view.Position.Y, 3);
        // Parent's top-left anchor is 200 left and 200 above the canvas centre; the entry is 100 right, 300 down.
        Assert.Equal(new Vector2(300, -500), anchored);
    }

    [Fact]
    public void World_corners_follow_pivot_scale_and_rotation()
    {
        var s = new UiScene();
        var rt = s.Rect("Card", size: new Vector2(200, 100));
        // With the pivot at the bottom-left corner, the rectangle grows up and right from the
        // canvas centre (540, 960). Scale 2 turns 200 x 100 into 400 x 200, which gives corners at
        // 940 and 1160.
        rt.Pivot = Vector2.Zero;
        rt.LocalScale = new Vector3(2, 2, 1);
        s.Player.Step();
        var c = rt.GetWorldCorners();
        Assert.Equal(new Vector3(540, 960, 0), c[0]);
        Assert.Equal(new Vector3(540, 1160, 0), c[1]);
        Assert.Equal(new Vector3(940, 1160, 0), c[2]);

        rt.LocalEulerAngles = new Vector3(0, 0, 90);
        var r = rt.GetWorldCorners();
        Assert.Equal(540 - 200, r[1].X, 3); // top-left swings to the left
        Assert.Equal(960, r[1].Y, 3);
    }

    [Fact]
    public void A_UI_component_on_a_plain_object_gets_a_rectangle_transform_in_place()
    {
        var s = new UiScene();
        var go = s.World.CreateObject("Icono", s.Root);
        // The plain transform's local position must survive the switch to a RectTransform and come
        // back as the anchored position.
        go.Transform.LocalPosition = new Vector3(10, 20, 0);
        var image = go.AddComponent<Image>();
        var rt = Assert.IsType<RectTransform>(go.Transform);
        Assert.Same(s.Root, rt.Parent);
        Assert.Equal(new Vector2(10, 20), rt.AnchoredPosition);
        s.Player.Step();
        Assert.Single(s.Ui.Canvases.CollectDrawItems(), i => ReferenceEquals(i.Source, image));
    }
}
