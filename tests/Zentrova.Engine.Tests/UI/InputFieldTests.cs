/*
 * Checks an InputField from focus through typing to the end of editing, along with its filtering,
 * masking and character limit. Form builds a field with separate texts for placeholder and
 * content, and records the value-changed and end-edit events in two lists. Typed characters and
 * keys are queued on the scene's Input and reach the field only while it is focused and the Player
 * steps.
 */
using System.Numerics;
using Zentrova.Engine.Input;
using Zentrova.Engine.UI;

namespace Zentrova.Engine.Tests.UI;

public class InputFieldTests
{
    private sealed class Form
    {
        public readonly UiScene Scene = new(540, 960);
        public readonly InputField Field;
        public readonly Text Placeholder;
        public readonly Text Shown;
        public readonly List<string> Changes = new();
        public readonly List<string> Ends = new();

        public Form(InputContentType type = InputContentType.Standard)
        {
            var box = Scene.Rect("ComentarioInput", size: new Vector2(600, 90));
            Scene.Add<Image>(box);
            Field = Scene.Add<InputField>(box);
            var placeholderRt = Scene.Rect("Placeholder", box, size: new Vector2(580, 80));
            Placeholder = Scene.Add<Text>(placeholderRt);
            Placeholder.Content = "Escribe tu comentario";
            Shown = Scene.Add<Text>(Scene.Rect("Text", box, size: new Vector2(580, 80)));
            Field.TextComponent = Shown;
            Field.Placeholder = Placeholder;
            Field.ContentType = type;
            // The recording listeners are attached before any text is entered, so Changes and Ends
            // hold the full event history of a test.
            Field.OnValueChanged.AddListener(Changes.Add);
            Field.OnEndEdit.AddListener(Ends.Add);
            Scene.Player.Step();
        }

        public Vector2 Centre => UiScene.Centre(Field.GetComponent<RectTransform>()!);
    }

    [Fact]
    public void Typed_text_goes_in_with_value_changed_and_one_end_edit()
    {
        var f = new Form();
        Assert.True(f.Placeholder.Enabled);
        f.Scene.Click(f.Centre);
        Assert.True(f.Field.IsFocused);

        // Five characters typed before one frame arrive as a batch and raise a single change,
        // "holaa". The backspace raises the second.
        f.Scene.Input.Type("holaa");
        f.Scene.Player.Step();
        f.Scene.Input.TapKey(KeyCode.Backspace);
        f.Scene.Player.Step(2);
        Assert.Equal("hola", f.Field.Text);
        Assert.Equal("hola", f.Shown.Content);
        Assert.False(f.Placeholder.Enabled);
        Assert.Equal(["holaa", "hola"], f.Changes);
        Assert.Empty(f.Ends);

        // Return ends editing, adds no character to the text and raises end-edit once.
        f.Scene.Input.TapKey(KeyCode.Return);
        f.Scene.Player.Step(2);
        Assert.False(f.Field.IsFocused);
        Assert.Equal(["hola"], f.Ends);

        // Typing after editing ended changes nothing.
        f.Scene.Input.Type("x");
        f.Scene.Player.Step();
        Assert.Equal("hola", f.Field.Text);
    }

    [Fact]
    public void Tapping_elsewhere_ends_editing_and_the_caret_is_drawn_while_editing()
    {
        var f = new Form();
        f.Scene.Click(f.Centre);
        f.Scene.Input.Type("ab");
        f.Scene.Player.Step();
        var items = f.Scene.Ui.Canvases.CollectDrawItems();
        // The caret is an Image item that shares its source with the shown text, so the kind is
        // needed to tell the two apart.
        var caret = items.Single(i => ReferenceEquals(i.Source, f.Shown) && i.Kind == UiDrawKind.Image);
        var text = items.Single(i => ReferenceEquals(i.Source, f.Shown) && i.Kind == UiDrawKind.Text);
        // The caret belongs after the last typed character, so it must lie beyond 90% of the
        // line's width.
        Assert.True(caret.ScreenRect.X > text.Lines[0].TopLeft.X + text.Lines[0].Width * 0.9f);

        f.Scene.Click(new Vector2(10, 10));
        Assert.False(f.Field.IsFocused);
        Assert.Equal(["ab"], f.Ends);
        Assert.DoesNotContain(f.Scene.Ui.Canvases.CollectDrawItems(), i => ReferenceEquals(i.Source, f.Shown) && i.Kind == UiDrawKind.Image);
    }

    /// <summary>
    /// The integer type drops letters and accepts a minus only in front, so "-12a3-" becomes
    /// "-123". A pin keeps digits only, while a password keeps the space too. Masking draws one
    /// star per character and leaves Field.Text readable.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3-", "-123", "-123")]
    [InlineData(InputContentType.Pin, "12a34", "1234", "****")]
    [InlineData(InputContentType.Password, "clave 1", "clave 1", "*******")]
    public void Content_types_filter_and_mask(InputContentType type, string typed, string expected, string shown)
    {
        var f = new Form(type);
        // Gives the field focus directly, without a click; typed text would otherwise be ignored.
        f.Field.ActivateInputField();
        f.Scene.Input.Type(typed);
        f.Scene.Player.Step();
        Assert.Equal(expected, f.Field.Text);
        var item = f.Scene.Ui.Canvases.CollectDrawItems().Single(i => ReferenceEquals(i.Source, f.Shown) && i.Kind == UiDrawKind.Text);
        Assert.Equal(shown, item.Text);
    }

    [Fact]
    public void Setting_the_text_from_code_notifies_and_respects_the_limit()
    {
        var f = new Form();
        f.Field.CharacterLimit = 5;
        f.Field.Text = "abcdefgh";
        Assert.Equal("abcde", f.Field.Text);
        // The listener gets the text after trimming to five characters, and only once.
        Assert.Equal(["abcde"], f.Changes);
        // The silent setter skips the listeners but must still bring the placeholder back for an
        // empty text, here without a Step.
        f.Field.SetTextWithoutNotify("");
        Assert.Single(f.Changes);
        Assert.True(f.Placeholder.Enabled);
    }
}
