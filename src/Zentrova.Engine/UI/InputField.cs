using System.Globalization;
using Zentrova.Engine.Input;
using Zentrova.Engine.Mathematics;

namespace Zentrova.Engine.UI;

/// <summary>
/// A text input. Tapping it starts editing: typed characters go in at the caret (backspace, delete,
/// arrows, home and end work), the placeholder shows while the text is empty, and a blinking caret
/// is drawn in the text. Enter (single line) or tapping elsewhere ends editing.
/// <see cref="OnValueChanged"/> fires on every change, <see cref="OnEndEdit"/> when editing ends.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler
{
    private string _text = "";
    private int _caret;
    private float _blink;

    /// <summary>The child text that shows what is typed (a child "Text" when not set).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>The graphic shown while the text is empty (a child "Placeholder" when not set).</summary>
    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;
    public InputLineType LineType { get; set; } = InputLineType.SingleLine;

    /// <summary>Most characters accepted; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool ReadOnly { get; set; }

    /// <summary>Blinks per second of the caret.</summary>
    public float CaretBlinkRate { get; set; } = 1.7f;

    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    public UiEvent<string> OnValueChanged { get; private set; } = new();
    public UiEvent<string> OnEndEdit { get; private set; } = new();
    public UiEvent<string> OnSubmit { get; private set; } = new();

    public bool IsFocused { get; private set; }

    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (_text == value) { Refresh(); return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        Refresh();
        if (notify) OnValueChanged.Invoke(_text, this);
    }

    /// <summary>Starts editing from code, with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        Select();
        Focus();
    }

    /// <summary>Ends editing from code (raises end edit when it was editing).</summary>
    public void DeactivateInputField() => EndEdit();

    private void Focus()
    {
        if (IsFocused) return;
        IsFocused = true;
        _caret = _text.Length;
        _blink = 0;
        Refresh();
    }

    private void EndEdit()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(_text, this);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable()) Focus();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        EndEdit();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsInteractable()) return;
        if (!IsFocused) ActivateInputField();
    }

    protected override void Start()
    {
        // Templates made the usual way have children "Text" and "Placeholder".
        TextComponent ??= Transform.Find("Text")?.GameObject.GetComponent<Text>();
        Placeholder ??= Transform.Find("Placeholder")?.GameObject.GetComponent<Graphic>();
        Refresh();
    }

    protected override void OnDisable()
    {
        EndEdit();
        base.OnDisable();
    }

    protected override void Update()
    {
        if (!IsFocused) return;
        if (!IsInteractable())
        {
            EndEdit();
            return;
        }
        _blink += World.Time.UnscaledDeltaTime;
        var input = World.Services.Find<Zentrova.Engine.Input.Input>();
        if (input is null || ReadOnly) { Refresh(); return; }

        var text = _text;
        var caret = _caret;
        var submitted = false;
        foreach (var c in input.InputString)
        {
            if (c == '\b')
            {
                if (caret > 0) { text = text.Remove(caret - 1, 1); caret--; }
            }
            else if (c is '\n' or '\r')
            {
                if (LineType == InputLineType.MultiLine) Insert(ref text, ref caret, '\n');
                else { submitted = true; break; }
            }
            else if (Accepts(text, caret, c))
            {
                Insert(ref text, ref caret, c);
            }
        }
        if (input.GetKeyDown(KeyCode.Delete) && caret < text.Length) text = text.Remove(caret, 1);
        if (input.GetKeyDown(KeyCode.LeftArrow)) caret = Math.Max(0, caret - 1);
        if (input.GetKeyDown(KeyCode.RightArrow)) caret = Math.Min(text.Length, caret + 1);
        if (input.GetKeyDown(KeyCode.Home)) caret = 0;
        if (input.GetKeyDown(KeyCode.End)) caret = text.Length;
        if (caret != _caret) _blink = 0;
        _caret = caret;
        if (text != _text)
        {
            _blink = 0;
            SetText(text, true);
            _caret = Math.Min(caret, _text.Length);
        }
        if (submitted)
        {
            OnSubmit.Invoke(_text, this);
            if (ReferenceEquals(Events.CurrentSelected, GameObject)) Events.SetSelectedGameObject(null);
            else EndEdit();
        }
        Refresh();
    }

    private void Insert(ref string text, ref int caret, char c)
    {
        if (CharacterLimit > 0 && text.Length >= CharacterLimit) return;
        text = text.Insert(caret, c.ToString());
        caret++;
    }

    private bool Accepts(string text, int caret, char c)
    {
        if (char.IsControl(c)) return false;
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || c == '-' && caret == 0 && !text.Contains('-'),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || c == '-' && caret == 0 && !text.Contains('-')
                                              || c == '.' && !text.Contains('.') || c == ',' && !text.Contains(','),
            InputContentType.Pin => char.IsAsciiDigit(c),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            InputContentType.Name => char.IsLetter(c) || c == ' ' || c == '\'' || c == '-',
            InputContentType.EmailAddress => !char.IsWhiteSpace(c),
            _ => true,
        };
    }

    /// <summary>Puts the text, placeholder and caret on screen.</summary>
    private void Refresh()
    {
        if (Placeholder is { } p && p.Enabled != (_text.Length == 0)) p.Enabled = _text.Length == 0;
        if (TextComponent is not { } t) return;
        var masked = ContentType is InputContentType.Password or InputContentType.Pin;
        t.SetDisplay(masked ? new string('*', _text.Length) : null, _text);
        var caretOn = IsFocused && !ReadOnly && (CaretBlinkRate <= 0 || (int)(_blink * CaretBlinkRate * 2) % 2 == 0);
        t.Caret = caretOn ? (_caret, CaretColor) : null;
    }

    /// <summary>The text as a number, for numeric inputs; null when it does not parse.</summary>
    public double? NumericValue =>
        double.TryParse(_text.Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
}
