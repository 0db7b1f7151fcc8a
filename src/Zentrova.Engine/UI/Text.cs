/*
 * Lays out a string in its rectangle and emits draw items for the text and, while it is being
 * edited, the caret. Layout caches its result under a key made of its inputs, so Populate can ask
 * for it on each draw without measuring again. Layout coordinates run down from the top-left,
 * while the rectangle's run up, so drawing code flips Y before transforming to the screen.
 * Preferred sizes for layout groups have caches of their own and use the plain font size, not the
 * best-fit one.
 */
using System.Numerics;
using Zentrova.Engine.Mathematics;

namespace Zentrova.Engine.UI;

/// <summary>
/// Text drawn inside the element's rectangle: font size in canvas units, alignment, wrapping at the
/// rectangle's width and truncation at its height (or overflow on either axis), optional best fit.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private float _fontSize = 40;
    private FontStyle _fontStyle;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;

    /// <summary>The content; null reads back as empty.</summary>
    public string Content
    {
        get => _text;
        set { value ??= ""; if (_text == value) return; _text = value; SetLayoutDirty(); }
    }

    public float FontSize
    {
        get => _fontSize;
        set { value = MathF.Max(0, value); if (_fontSize == value) return; _fontSize = value; SetLayoutDirty(); }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle == value) return; _fontStyle = value; SetLayoutDirty(); }
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        // Does not mark the layout dirty; alignment is part of the layout key, so the next Layout
        // call picks up the change.
        set => _alignment = value;
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontal;
        set { if (_horizontal == value) return; _horizontal = value; SetLayoutDirty(); }
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _vertical;
        set { if (_vertical == value) return; _vertical = value; SetLayoutDirty(); }
    }

    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing == value) return; _lineSpacing = value; SetLayoutDirty(); }
    }

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool BestFit { get; set; }
    /// <summary>
    /// The two limits apply only with BestFit, which starts from MaxFontSize and ignores FontSize.
    /// </summary>
    public float MinFontSize { get; set; } = 10;
    public float MaxFontSize { get; set; } = 40;

    /// <summary>Font name for renderers that hold several; null for the default.</summary>
    public string? Font { get; set; }

    /// <summary>What is shown instead of the content (an input field's password dots); null shows the content.</summary>
    internal string? DisplayOverride { get; set; }

    internal string Displayed => DisplayOverride ?? _text;

    /// <summary>Caret drawn before character index (of the displayed text) while an input edits this text.</summary>
    internal (int Index, Color Color)? Caret { get; set; }

    internal void SetDisplay(string? display, string content)
    {
        Content = content;
        // Checked apart from the content because the shown string can change while the content
        // stays equal, as when an override is switched on or off.
        if (DisplayOverride == display) return;
        DisplayOverride = display;
        SetLayoutDirty();
    }

    private ITextMeasurer Measurer => CanvasUpdateSystem.For(World).Measurer;

    /// <summary>Lays the text out in its current rectangle (canvas units, y down from the top-left).</summary>
    public TextLayout.Result Layout() => Layout(Measurer);

    /// <summary>
    /// Holds the inputs the cached layout was computed from. A new setting that affects layout must
    /// be added here and to the key built in Layout, or the old result would still be returned.
    /// </summary>
    private (ITextMeasurer Measurer, string Text, float Size, FontStyle Style, float Spacing, float W, float H, TextAnchor Align,
        HorizontalWrapMode Hor, VerticalWrapMode Ver, bool Fit, float Min, float Max) _layoutKey;
    private TextLayout.Result _layout;
    private bool _hasLayout;
    private readonly List<UiScreenTextLine> _screenLines = [];

    internal TextLayout.Result Layout(ITextMeasurer measurer)
    {
        var r = RectTransform.Rect;
        var key = (measurer, Displayed, _fontSize, _fontStyle, _lineSpacing, r.Width, r.Height, _alignment, _horizontal, _vertical, BestFit, MinFontSize, MaxFontSize);
        // The flag is needed because the key and result start out as defaults that no computation
        // produced.
        if (_hasLayout && key == _layoutKey) return _layout;
        _layout = ComputeLayout(measurer, r);
        _layoutKey = key;
        _hasLayout = true;
        return _layout;
    }

    private TextLayout.Result ComputeLayout(ITextMeasurer measurer, Rect r)
    {
        var size = _fontSize;
        if (BestFit)
        {
            // Tries sizes downwards in steps of 1. With limits of 40 and 10 it tests 40 to 11 and
            // then settles on 10 without a test, so text may still not fit at the minimum.
            size = MathF.Max(MinFontSize, MaxFontSize);
            while (size > MinFontSize)
            {
                // Unlimited height with vertical overflow keeps all lines in the trial; truncated
                // text would otherwise seem to fit.
                var trial = TextLayout.Layout(measurer, Displayed, size, _fontStyle, _lineSpacing, r.Width, float.PositiveInfinity,
                    _alignment, _horizontal, VerticalWrapMode.Overflow);
                // Wrapped lines are checked one by one, since a line may still be wider than the
                // rectangle. The 0.01 absorbs rounding error.
                var fitsWidth = _horizontal == HorizontalWrapMode.Overflow ? trial.Width <= r.Width + 0.01f : trial.Lines.All(l => l.Width <= r.Width + 0.01f);
                if (trial.Height <= r.Height + 0.01f && fitsWidth) break;
                size -= 1;
            }
            size = MathF.Max(size, MinFontSize);
        }
        return TextLayout.Layout(measurer, Displayed, size, _fontStyle, _lineSpacing, r.Width, r.Height, _alignment, _horizontal, _vertical);
    }

    protected internal override void Populate(in UiDrawContext context, List<UiDrawItem> output)
    {
        // Empty text still goes on when there is a caret to draw.
        if (Displayed.Length == 0 && Caret is null) return;
        var layout = Layout(context.Measurer);
        var r = RectTransform.Rect;
        var q = ScreenQuad(r);
        var m = Transform.LocalToWorldMatrix;
        // Screen units per canvas unit, taken from the length of the transformed bottom edge. A
        // rectangle without width has no such ratio, so the matrix's X axis is used.
        var scale = r.Width > 0 ? Vector2.Distance(q.BL, q.BR) / r.Width : new Vector2(m.M11, m.M12).Length();
        // One list per text, refilled each frame: the renderer reads it within the frame.
        var count = layout.Lines.Count;
        var lines = _screenLines;
        lines.Clear();
        for (var i = 0; i < count; i++)
        {
            var l = layout.Lines[i];
            // In a rectangle with Y -50 and height 100, a line at layout Y 20 lands at local Y 30.
            var p = Vector3.Transform(new Vector3(r.X + l.X, r.Y + r.Height - l.Y, 0), m);
            lines.Add(new UiScreenTextLine(l.Text, new Vector2(p.X, p.Y), l.Width * scale));
        }
        output.Add(QuadItem(UiDrawKind.Text, q, ResolvedColor(context), context) with
        {
            Text = Displayed,
            FontSize = layout.FontSize * scale,
            FontStyle = _fontStyle,
            Font = Font,
            Alignment = _alignment,
            Lines = lines,
            LineHeight = layout.LineHeight * scale,
        });
        if (Caret is { } caret) AddCaret(context, layout, caret.Index, caret.Color, output);
    }

    private void AddCaret(in UiDrawContext context, TextLayout.Result layout, int index, Color color, List<UiDrawItem> output)
    {
        var r = RectTransform.Rect;
        // A layout without lines may have no line height, so the font's own is measured to give
        // the caret a size.
        var lineHeight = layout.LineHeight > 0 ? layout.LineHeight : context.Measurer.LineHeight(_fontSize);
        float x, top;
        if (layout.Lines.Count == 0)
        {
            // Empty text has no line to follow, so the caret goes where the alignment would put
            // one. The alignment is read as three columns per row: 5 gives column 2, row 1, the
            // right edge at mid-height.
            var column = (int)_alignment % 3;
            var row = (int)_alignment / 3;
            x = column switch { 0 => 0f, 1 => r.Width / 2, _ => r.Width };
            top = row switch { 0 => 0f, 1 => (r.Height - lineHeight) / 2, _ => r.Height - lineHeight };
        }
        else
        {
            // Walk the lines until the caret's character; breaks swallow at most the spaces they trimmed.
            var text = Displayed;
            var consumed = 0;
            var line = layout.Lines[^1];
            var offset = line.Text.Length;
            for (var i = 0; i < layout.Lines.Count; i++)
            {
                var l = layout.Lines[i];
                // Searching from the end of the previous line keeps repeated words from matching
                // too early. For "ab  cd" split into "ab" and "cd", the second line starts at 4;
                // index 5 gives offset 1, and index 3, inside the trimmed spaces, is clamped to
                // offset 0.
                var start = text.IndexOf(l.Text, consumed, StringComparison.Ordinal);
                if (start < 0) start = consumed;
                // An index at a line's end stays on that line, and the last line takes whatever is
                // left.
                if (index <= start + l.Text.Length || i == layout.Lines.Count - 1)
                {
                    line = l;
                    offset = Math.Clamp(index - start, 0, l.Text.Length);
                    break;
                }
                consumed = start + l.Text.Length;
            }
            x = line.X + context.Measurer.MeasureWidth(line.Text, 0, offset, layout.FontSize, _fontStyle);
            top = line.Y;
        }
        // In proportion to the font, 4 units at size 50, but at least 2 so it stays visible on
        // small text.
        var width = MathF.Max(2f, layout.FontSize * 0.08f);
        var local = new Rect(r.X + x, r.Y + r.Height - top - lineHeight, width, lineHeight);
        var q = ScreenQuad(local);
        // The caret's colour skips ResolvedColor, so the context's alpha is multiplied in here to
        // let it fade with its surroundings.
        output.Add(QuadItem(UiDrawKind.Image, q, color with { A = color.A * context.Alpha }, context));
    }

    public float MinWidth => 0;
    public float PreferredWidth
    {
        get
        {
            // Rectangle and line spacing are not passed to this measurement, so resizing does not
            // invalidate it.
            var key = (Measurer, Displayed, _fontSize, _fontStyle);
            if (_preferredWidthKey is { } k && k == key) return _preferredWidth;
            _preferredWidth = TextLayout.PreferredWidth(Measurer, Displayed, _fontSize, _fontStyle);
            _preferredWidthKey = key;
            return _preferredWidth;
        }
    }

    private (ITextMeasurer, string, float, FontStyle)? _preferredWidthKey;
    private float _preferredWidth;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;

    /// <summary>Height of all lines wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var r = RectTransform.Rect;
            var key = (Measurer, Displayed, _fontSize, _fontStyle, _lineSpacing, r.Width);
            if (_preferredKey is { } k && k == key) return _preferredHeight;
            // Measured without a height limit, so lines that truncation would hide still count
            // towards the height asked for.
            _preferredHeight = TextLayout.Layout(Measurer, Displayed, _fontSize, _fontStyle, _lineSpacing, r.Width, float.PositiveInfinity,
                _alignment, _horizontal, VerticalWrapMode.Overflow).Height;
            _preferredKey = key;
            return _preferredHeight;
        }
    }

    private (ITextMeasurer, string, float, FontStyle, float, float)? _preferredKey;
    private float _preferredHeight;

    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
