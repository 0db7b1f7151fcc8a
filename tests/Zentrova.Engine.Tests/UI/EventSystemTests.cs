/*
 * Checks how pointer movement, presses and drags are turned into events across nested elements,
 * scroll lists and stacked canvases. Input is changed first and a Step then lets the event system
 * react, so each stage of a gesture has its own frame. Results are read from shared string lists,
 * where order matters, or from the tint and draw items of a button.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests.UI;

public class EventSystemTests
{
    private sealed class Log : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Replaced by the test with one list shared between several Log components, so that their
        /// events end up in a single sequence.
        /// </summary>
        public List<string> Lines = new();
        public void OnPointerEnter(PointerEventData e) => Lines.Add("enter " + Name);
        public void OnPointerExit(PointerEventData e) => Lines.Add("exit " + Name);
        public void OnPointerDown(PointerEventData e) => Lines.Add("down " + Name);
        public void OnPointerUp(PointerEventData e) => Lines.Add("up " + Name);
    }

    [Fact]
    public void Hover_enters_the_element_and_its_parents_and_leaves_only_what_it_left()
    {
        var lines = new List<string>();
        var s = new UiScene(540, 960);
        var card = s.Rect("Card", size: new Vector2(600, 600));
        s.Add<Image>(card);
        s.Add<Log>(card).Lines = lines;
        var star = s.Rect("Star", card, size: new Vector2(100, 100));
        s.Add<Image>(star);
        s.Add<Log>(star).Lines = lines;
        s.Player.Step();

        s.Input.MoveMouse(UiScene.Centre(star));
        s.Player.Step();
        // At scale 0.5 the star is 50 pixels wide and the card 300. Moving 100 pixels sideways
        // leaves the star but stays on the card, so only "exit Star" may follow; the card is not
        // entered again.
        s.Input.MoveMouse(UiScene.Centre(star) + new Vector2(100, 0));
        s.Player.Step();
        s.Input.MoveMouse(new Vector2(5, 5));
        s.Player.Step();
        Assert.Equal(["enter Star", "enter Card", "exit Star", "exit Card"], lines);
    }

    [Fact]
    public void Rows_scrolled_out_of_the_viewport_take_no_clicks_and_a_drag_is_not_a_click()
    {
        var s = new UiScene(540, 960);
        var list = UiFactory.ScrollList(s.Root, "Lista", Vector2.Zero, new Vector2(900, 400));
        var clicks = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            // The name is declared inside the loop so that each click handler captures its own
            // copy. Capturing i would make the handlers share its final value.
            var name = "Fila" + i;
            UiFactory.Button(list.Content!, name, Vector2.Zero, new Vector2(0, 200), Color.Gray, onClick: () => clicks.Add(name));
        }
        s.Player.Step();

        // Row 3 lies below the viewport: the point is inside the row but outside the clip.
        var hidden = (RectTransform)list.Content!.GetChild(3);
        Assert.False(list.GetComponent<RectTransform>()!.GetWorldRect().Contains(UiScene.Centre(hidden)));
        s.Click(UiScene.Centre(hidden));
        Assert.Empty(clicks);

        var first = UiScene.Centre((RectTransform)list.Content.GetChild(0));
        s.Input.PressMouse(first);
        s.Player.Step();
        // The list follows the finger upwards. A positive content Y means that it has scrolled
        // towards the later rows.
        s.Input.MoveMouse(first + new Vector2(0, 60));
        s.Player.Step();
        s.Input.ReleaseMouse();
        s.Player.Step();
        Assert.Empty(clicks);
        Assert.True(list.Content.AnchoredPosition.Y > 0);
    }

    [Fact]
    public void The_canvas_with_the_higher_sorting_order_draws_last_and_takes_the_hit()
    {
        var s = new UiScene(540, 960);
        // The overlay's button is created before the one below it, yet must win through its
        // canvas's sorting order. Both cover the window centre (270, 480).
        var overlay = UiFactory.Canvas(s.World, "Tutorial", sortingOrder: 5);
        var top = UiFactory.Button(overlay.Transform, "Cerrar", Vector2.Zero, new Vector2(400, 400), Color.Black);
        var below = UiFactory.Button(s.Root, "Abajo", Vector2.Zero, new Vector2(400, 400), Color.White);
        var hits = new List<string>();
        top.OnClick.AddListener(() => hits.Add("top"));
        below.OnClick.AddListener(() => hits.Add("below"));
        s.Player.Step();

        // Items are drawn in list order, so the last one ends up on top.
        Assert.Same(top.GetComponent<Image>(), s.Ui.Canvases.CollectDrawItems()[^1].Source);
        s.Click(new Vector2(270, 480));
        Assert.Equal(["top"], hits);

        overlay.GameObject.SetActive(false);
        s.Click(new Vector2(270, 480));
        Assert.Equal(["top", "below"], hits);
    }

    [Fact]
    public void Buttons_tint_while_pressed_and_when_disabled()
    {
        var s = new UiScene(540, 960);
        var button = UiFactory.Button(s.Root, "ButtonScan", Vector2.Zero, new Vector2(300, 300), Color.White);
        var image = button.GetComponent<Image>()!;
        s.Player.Step();
        var centre = UiScene.Centre(button.GetComponent<RectTransform>()!);
        s.Input.PressMouse(centre);
        s.Player.Step();
        Assert.Equal(button.Colors.Pressed, image.Tint);
        s.Input.ReleaseMouse();
        s.Player.Step();
        // The pointer still rests on the button after the release, so the tint goes back to
        // Highlighted, not to the normal colour.
        Assert.Equal(button.Colors.Highlighted, image.Tint);
        button.Interactable = false;
        s.Player.Step();
        var item = s.Ui.Canvases.CollectDrawItems().Single(i => ReferenceEquals(i.Source, image));
        // The button was built white, with alpha 1, so the drawn alpha is that of the disabled
        // tint alone.
        Assert.Equal(button.Colors.Disabled.A, item.Color.A, 4);
    }
}
