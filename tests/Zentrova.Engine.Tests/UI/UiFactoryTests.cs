/*
 * Drives controls assembled by UiFactory the way a user would: it clicks, scrolls and types
 * through scripted input, then reads the resulting state. A frame is stepped after building or
 * scrolling, because layout has to run before positions are read or clicked.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests.UI;

public class UiFactoryTests
{
    [Fact]
    public void A_factory_built_list_of_buttons_lays_out_scrolls_and_clicks()
    {
        var s = new UiScene(540, 960);
        var list = UiFactory.ScrollList(s.Root, "Resultados", Vector2.Zero, new Vector2(900, 600), spacing: 10, padding: new RectOffset(0, 0, 10, 10));
        var clicked = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            // A for loop has a single variable shared by its lambdas. Without this copy each click
            // would record 8, the value after the loop.
            var n = i;
            var row = UiFactory.Button(list.Content!, "Resultado" + i, Vector2.Zero, new Vector2(0, 150), Color.Gray, "Canal " + i, onClick: () => clicked.Add(n));
            Assert.Equal("Canal " + i, row.Transform.Find("Text")!.GameObject.GetComponent<Text>()!.Content);
        }
        s.Player.Step();

        var content = list.Content!;
        // Padding 10 + rows 1200 + seven gaps 70 + padding 10 = 1290, more than the 600 of the
        // view, so the list can scroll.
        Assert.Equal(10 + 8 * 150 + 7 * 10 + 10, content.Size.Y, 2);
        var first = (RectTransform)content.GetChild(0);
        Assert.Equal(900, first.Size.X, 2);
        // 1 is the top of the content and 0 the bottom.
        Assert.Equal(1, list.VerticalNormalizedPosition, 3);

        s.Click(UiScene.Centre(first));
        Assert.Equal([0], clicked);

        list.VerticalNormalizedPosition = 0;
        s.Player.Step();
        var last = (RectTransform)content.GetChild(7);
        // Confirms that scrolling brought the last row into the view; outside it, the click below
        // would not reach the row.
        Assert.True(list.GetComponent<RectTransform>()!.GetWorldRect().Contains(UiScene.Centre(last)));
        s.Click(UiScene.Centre(last));
        Assert.Equal([0, 7], clicked);
    }

    [Fact]
    public void A_factory_built_text_input_shows_its_placeholder_until_typed_into()
    {
        var s = new UiScene(540, 960);
        var field = UiFactory.InputField(s.Root, "InputNombre", Vector2.Zero, new Vector2(700, 100), "Tu nombre");
        s.Player.Step();
        var placeholder = field.Transform.Find("Placeholder")!.GameObject.GetComponent<Text>()!;
        Assert.True(placeholder.Enabled);
        // The click gives the field the focus, without which the typed text would have no
        // receiver.
        s.Click(UiScene.Centre(field.GetComponent<RectTransform>()!));
        s.Input.Type("Ana");
        s.Player.Step();
        Assert.Equal("Ana", field.Text);
        Assert.False(placeholder.Enabled);
    }
}
