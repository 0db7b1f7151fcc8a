/*
 * Checks the flat list that CollectDrawItems builds from the UI tree: its order, colours, clips,
 * screen rectangles and texture windows. Each test sets up elements in canvas units, steps one
 * frame, then compares items in pixels. Later property changes are collected again without another
 * step.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Media;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Items_come_in_hierarchy_order_with_group_alpha_and_clips()
    {
        var s = new UiScene(540, 960);
        var panel = s.Rect("Panel", size: new Vector2(400, 400));
        var panelImage = s.Add<Image>(panel);
        panelImage.Color = new Color(0, 0, 0, 0.8f);
        s.Add<CanvasGroup>(panel).Alpha = 0.5f;
        // The mask clips the panel's children but not the panel's own image, hence the null clip
        // on the first item.
        s.Add<RectMask2D>(panel);
        // The label spans 260 to 340 units above the panel's centre, beyond the panel's edge at
        // 200. It is still listed, with the clip attached, so collecting does not cull by clip.
        var label = s.Rect("Label", panel, position: new Vector2(0, 300), size: new Vector2(200, 80));
        var text = s.Add<Text>(label);
        text.Content = "Hola";
        var hidden = s.Rect("Hidden", panel);
        s.Add<Image>(hidden);
        hidden.GameObject.SetActive(false);
        s.Player.Step();

        var items = s.Ui.Canvases.CollectDrawItems();
        Assert.Equal(2, items.Count);
        Assert.Same(panelImage, items[0].Source);
        // Image alpha 0.8 times group alpha 0.5 gives 0.4.
        Assert.Equal(0.4f, items[0].Color.A, 4);
        Assert.Null(items[0].Clip);
        Assert.Equal(new Rect(170, 380, 200, 200), items[0].ScreenRect);

        Assert.Equal(UiDrawKind.Text, items[1].Kind);
        Assert.Equal(0.5f, items[1].Color.A, 4);
        Assert.Equal(items[0].ScreenRect, items[1].Clip);
        Assert.Equal(20, items[1].FontSize, 3); // 40 canvas units at scale 0.5
    }

    [Fact]
    public void Horizontal_fill_shrinks_the_quad_and_the_texture_window()
    {
        var s = new UiScene();
        var bar = s.Rect("bar", size: new Vector2(900, 40));
        var image = s.Add<Image>(bar);
        image.Sprite = Sprite.Create(new Texture2D(64, 8), new Vector2(0.5f, 0.5f));
        image.Type = ImageType.Filled;
        image.FillMethod = ImageFillMethod.Horizontal;
        // The bar spans x 90 to 990, and 4/9 of its 900 units is 400. Quad and texture window
        // shrink by the same share, so the sprite is cut off rather than squeezed.
        image.FillAmount = 4 / 9f;
        s.Player.Step();

        var item = s.Ui.Canvases.CollectDrawItems().Single();
        Assert.Equal(400, item.ScreenRect.Width, 3);
        Assert.Equal(90, item.ScreenRect.X, 3);
        Assert.Equal(4 / 9f, item.Uv.Width, 4);
        Assert.Same(image.Sprite.Texture, item.Texture);

        // Origin 1 fills from the right: the right edge stays at 990 and the texture window ends
        // at 1.
        image.FillOrigin = 1;
        item = s.Ui.Canvases.CollectDrawItems().Single();
        Assert.Equal(990, item.ScreenRect.XMax, 3);
        Assert.Equal(1, item.Uv.XMax, 4);

        image.FillAmount = 0;
        Assert.Empty(s.Ui.Canvases.CollectDrawItems());
    }

    [Fact]
    public void Preserve_aspect_letterboxes_the_sprite()
    {
        var s = new UiScene();
        var cover = s.Rect("Portada", size: new Vector2(400, 400));
        var image = s.Add<Image>(cover);
        image.Sprite = Sprite.Create(new Texture2D(200, 100), new Vector2(0.5f, 0.5f));
        image.PreserveAspect = true;
        s.Player.Step();
        // A 2:1 sprite in a 400 x 400 box keeps the full width and takes half the height, centred:
        // y = 960 - 200 / 2 = 860.
        var r = s.Ui.Canvases.CollectDrawItems().Single().ScreenRect;
        Assert.Equal(new Rect(340, 860, 400, 200), r);
    }
}
