using System.Numerics;
using Zentrova.Engine.Mathematics;
using Zentrova.Engine.Objects;
using Zentrova.Engine.Runtime;

namespace Zentrova.Engine.UI;

/// <summary>
/// Ready-made UI objects for scene code: a canvas, rectangles, images, texts, buttons, text inputs,
/// sliders, scroll bars and scroll lists, wired the usual way (a button's label is a child "Text", a
/// text input has children "Text" and "Placeholder", a scroll list's rows go under its "Content").
/// Sizes are canvas units of the 1080 x 1920 reference.
/// </summary>
public static class UiFactory
{
    public static Canvas Canvas(World world, string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = GameObject.Create<RectTransform>(world, name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A rectangle anchored at one point of its parent (the centre by default).</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(parent.World, name, parent).Transform;
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.AnchorMin = a;
        rt.AnchorMax = a;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A rectangle that fills its parent, less an inset on each side.</summary>
    public static RectTransform Stretch(Transform parent, string name, RectOffset inset = default)
    {
        var rt = (RectTransform)GameObject.Create<RectTransform>(parent.World, name, parent).Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset.Left, inset.Bottom);
        rt.OffsetMax = new Vector2(-inset.Right, -inset.Top);
        return rt;
    }

    public static Image Image(RectTransform rt, Color color, float cornerRadius = 0)
    {
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    /// <summary>A panel: an image on a new rectangle.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, Color color, float cornerRadius = 0, Vector2? anchor = null) =>
        Image(Rect(parent, name, anchoredPosition, size, anchor), color, cornerRadius);

    /// <summary>A text that fills <paramref name="rt"/>.</summary>
    public static Text Text(RectTransform rt, string content, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = rt.GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color;
        text.Alignment = alignment;
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>A text on a new rectangle that fills the parent.</summary>
    public static Text Label(Transform parent, string name, string content, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter) =>
        Text(Stretch(parent, name), content, fontSize, color, alignment);

    /// <summary>A button with a background and, when <paramref name="label"/> is given, a child text "Text".</summary>
    public static Button Button(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, Color background,
        string? label = null, float fontSize = 40, Color? labelColor = null, Action? onClick = null, float cornerRadius = 0, Vector2? anchor = null)
    {
        var rt = Rect(parent, name, anchoredPosition, size, anchor);
        Image(rt, background, cornerRadius);
        var button = rt.GameObject.AddComponent<Button>();
        if (label is not null) Label(rt, "Text", label, fontSize, labelColor ?? Mathematics.Color.White);
        if (onClick is not null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A text input with a background and children "Text" and "Placeholder".</summary>
    public static InputField InputField(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, string placeholder,
        float fontSize = 40, Color? background = null, Color? textColor = null, Vector2? anchor = null)
    {
        var rt = Rect(parent, name, anchoredPosition, size, anchor);
        Image(rt, background ?? Mathematics.Color.White, 12);
        var field = rt.GameObject.AddComponent<InputField>();
        var inset = new RectOffset(20, 20, 8, 8);
        var colour = textColor ?? new Color(0.1f, 0.1f, 0.1f);
        var hint = Text(Stretch(rt, "Placeholder", inset), placeholder, fontSize, colour with { A = 0.5f }, TextAnchor.MiddleLeft);
        hint.FontStyle = FontStyle.Italic;
        var text = Text(Stretch(rt, "Text", inset), "", fontSize, colour, TextAnchor.MiddleLeft);
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }

    /// <summary>A horizontal slider with a background, a fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, float min, float max,
        Color track, Color fill, Color handle, Vector2? anchor = null)
    {
        var rt = Rect(parent, name, anchoredPosition, size, anchor);
        Image(rt, track, size.Y / 2);
        var fillArea = Stretch(rt, "Fill Area");
        var fillRt = Stretch(fillArea, "Fill");
        Image(fillRt, fill, size.Y / 2).RaycastTarget = false;
        var handleArea = Stretch(rt, "Handle Slide Area");
        var handleRt = Rect(handleArea, "Handle", Vector2.Zero, new Vector2(size.Y * 1.6f, size.Y * 1.6f));
        Image(handleRt, handle, size.Y * 0.8f);
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.FillRect = fillRt;
        slider.HandleRect = handleRt;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(min);
        return slider;
    }

    /// <summary>A scroll bar with its handle under a sliding area.</summary>
    public static Scrollbar Scrollbar(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, ScrollbarDirection direction,
        Color track, Color handle, Vector2? anchor = null)
    {
        var rt = Rect(parent, name, anchoredPosition, size, anchor);
        Image(rt, track);
        var area = Stretch(rt, "Sliding Area");
        var handleRt = Stretch(area, "Handle");
        Image(handleRt, handle, MathF.Min(size.X, size.Y) / 2);
        var bar = rt.GameObject.AddComponent<Scrollbar>();
        bar.Direction = direction;
        bar.HandleRect = handleRt;
        return bar;
    }

    /// <summary>
    /// A scrolled list: a clipping viewport and a "Content" that grows with its rows, laid out
    /// vertically (from the top) or horizontally (from the left). Add rows under <see cref="ScrollRect.Content"/>.
    /// </summary>
    public static ScrollRect ScrollList(Transform parent, string name, Vector2 anchoredPosition, Vector2 size, bool vertical = true,
        float spacing = 0, RectOffset padding = default, Color? background = null, Vector2? anchor = null)
    {
        var rt = Rect(parent, name, anchoredPosition, size, anchor);
        Image(rt, background ?? Mathematics.Color.Clear);
        var scroll = rt.GameObject.AddComponent<ScrollRect>();
        var content = (RectTransform)GameObject.Create<RectTransform>(rt.World, "Content", rt).Transform;
        HorizontalOrVerticalLayoutGroup group;
        var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
        if (vertical)
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            content.SizeDelta = Vector2.Zero;
            group = content.GameObject.AddComponent<VerticalLayoutGroup>();
            group.ChildControlWidth = true;
            group.ChildForceExpandWidth = true;
            fitter.VerticalFit = FitMode.PreferredSize;
        }
        else
        {
            content.AnchorMin = new Vector2(0, 0);
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = Vector2.Zero;
            group = content.GameObject.AddComponent<HorizontalLayoutGroup>();
            group.ChildControlHeight = true;
            group.ChildForceExpandHeight = true;
            fitter.HorizontalFit = FitMode.PreferredSize;
        }
        content.AnchoredPosition = Vector2.Zero;
        group.Spacing = spacing;
        group.Padding = padding;
        scroll.Content = content;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        return scroll;
    }
}
