using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Input;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ui;

/// <summary>
/// An editable line of text. A press on it selects it (the keyboard focus), a press elsewhere,
/// Enter or Escape deselects it. While selected it edits as desktop fields do, from the frame's
/// ordered key queue (so every press counts, however fast): typing, Backspace, Delete, arrows,
/// Home, End, Shift to select, Ctrl+arrows and Ctrl+Backspace/Delete by words, Ctrl+A, Ctrl+C,
/// Ctrl+X, Ctrl+V (through the scene's <see cref="IClipboard"/>; a password field copies
/// nothing), held keys repeating, and selection by dragging the pointer. The caret moves over
/// whole characters (an emoji is one). It draws the selection and a blinking caret in
/// <see cref="Graphic.Color"/> and no background of its own: put an <see cref="Image"/> on the
/// same node, before it. Its text and placeholder are labels on child nodes "Text" and
/// "Placeholder", made on first use unless set; its children are clipped to the text label's area.
/// </summary>
public sealed class InputField : Graphic, ISelectable, IPointerDownHandler, IBeginDragHandler, IDragHandler, IClipper
{
    const double RepeatDelay = 0.45, RepeatInterval = 0.04;
    static readonly Key[] Repeatable = { Key.Backspace, Key.Delete, Key.Left, Key.Right };
    static readonly Color SelectionColor = new(0.298f, 0.302f, 0.961f, 0.25f);

    Label? textLabel, placeholder;
    string text = "";
    int caret, anchor;
    double blinkFrom, repeatAt;
    Key repeatingKey;
    float scroll; // canvas units the text is slid left by

    public InputField() => Color = Color.FromHex("#14161F");

    public List<Action> OnSelect { get; private set; } = new();
    public List<Action> OnDeselect { get; private set; } = new();
    public List<Action<string>> OnValueChanged { get; private set; } = new();

    /// <summary>Told the text when the field is deselected.</summary>
    public List<Action<string>> OnEndEdit { get; private set; } = new();

    /// <summary>Told the text when Enter ends the edit.</summary>
    public List<Action<string>> OnSubmit { get; private set; } = new();

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>A box outline around the field, 2 canvas units thick, drawn in <see cref="Graphic.Color"/> while the field is selected; null draws none.</summary>
    public Color? Outline { get; set; }

    /// <summary>Corner radius of <see cref="Outline"/>, in canvas units.</summary>
    public float OutlineRadius { get; set; }

    /// <summary>Shows every character as a bullet.</summary>
    public bool Password { get; set; }

    public bool Interactable { get; set; } = true;
    public bool IsSelected { get; private set; }

    /// <summary>Caret index into <see cref="Text"/>, 0..length, always between whole characters; setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => caret;
        set { caret = anchor = TextBoundaries.Snap(text, value); blinkFrom = Now; }
    }

    /// <summary>Start of the selected text (equal to <see cref="SelectionEnd"/> when nothing is selected).</summary>
    public int SelectionStart => Math.Min(caret, anchor);

    public int SelectionEnd => Math.Max(caret, anchor);

    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>Setting it (cut to <see cref="CharacterLimit"/>) raises <see cref="OnValueChanged"/> when it differs.</summary>
    public string Text
    {
        get => text;
        set
        {
            var before = text;
            SetTextWithoutNotify(value);
            if (text != before) Raise(OnValueChanged, text);
        }
    }

    public Label TextComponent
    {
        get => textLabel ??= MakeLabel("Text", Color.FromHex("#14161F"));
        set { textLabel = value; Refresh(); }
    }

    public Label Placeholder
    {
        get => placeholder ??= MakeLabel("Placeholder", Color.FromHex("#6B7080"));
        set { placeholder = value; Refresh(); }
    }

    /// <summary>The text label's own area (where it sits unslid), inside the field: long text ends at the padding.</summary>
    public RectF ClipRect
    {
        get
        {
            var own = Rect.ScreenRect;
            var label = TextComponent.Rect;
            var area = label.ScreenRect;
            return new RectF(area.X + scroll * label.Scale, own.Y, area.Width, own.Height).Intersect(own);
        }
    }

    public void SetTextWithoutNotify(string value)
    {
        text = CharacterLimit > 0 ? TextBoundaries.Cut(value, CharacterLimit) : value;
        caret = TextBoundaries.Snap(text, caret);
        anchor = TextBoundaries.Snap(text, anchor);
        Refresh();
    }

    /// <summary>Selects the whole text, caret at its end.</summary>
    public void SelectAll()
    {
        anchor = 0;
        caret = text.Length;
        blinkFrom = Now;
    }

    /// <summary>Takes the keyboard focus, as a press on it does.</summary>
    public void Select() => Events?.SetSelected(this);

    public void Deselect()
    {
        if (IsSelected) Events?.SetSelected(null);
    }

    void ISelectable.OnSelect()
    {
        if (!Interactable) { Events?.SetSelected(null); return; }
        IsSelected = true;
        caret = anchor = text.Length;
        blinkFrom = Now;
        foreach (var a in OnSelect.ToArray()) a();
    }

    void ISelectable.OnDeselect()
    {
        if (!IsSelected) return;
        IsSelected = false;
        ResetScroll();
        foreach (var a in OnDeselect.ToArray()) a();
        Raise(OnEndEdit, text);
    }

    /// <summary>
    /// Puts the caret at the character boundary nearest the press (the press has just selected
    /// the field); with Shift held the selection runs from where the caret was.
    /// </summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsSelected || IndexAt(eventData.Position.X) is not { } index) return;
        bool extend = Node.Scene?.Input.Shift ?? false;
        caret = index;
        if (!extend) anchor = index;
        blinkFrom = Now;
        KeepCaretVisible();
    }

    public void OnBeginDrag(PointerEventData eventData) => OnDrag(eventData);

    /// <summary>Dragging over the text selects from where the press put the caret.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (!IsSelected || IndexAt(eventData.Position.X) is not { } index) return;
        caret = index;
        blinkFrom = Now;
        KeepCaretVisible();
    }

    // The character boundary nearest a window x, or null with no font.
    int? IndexAt(float windowX)
    {
        if (TextComponent.ResolvedFont is not { } font) return null;
        var label = TextComponent;
        float size = label.FontSize * label.Rect.Scale;
        float x = windowX - TextStartX(label, font, size), advance = 0;
        for (int i = 0; i < text.Length;)
        {
            int next = TextBoundaries.Next(text, i);
            float w = font.Measure(Password ? "•" : text.AsSpan(i, next - i), size);
            if (x < advance + w / 2) return i;
            advance += w;
            i = next;
        }
        return text.Length;
    }

    protected internal override void OnCreate() => Refresh();

    protected internal override void OnDisable() => Deselect();

    protected internal override void OnUpdate()
    {
        if (!IsSelected) return;
        var input = Scene.Input;
        foreach (var e in input.Typing)
        {
            if (!IsSelected) break;
            if (e.Text is { } typed) { if (!input.Control) Insert(Printable(typed)); }
            else OnKey(e.Key, e.Control, e.Shift);
        }
        if (!IsSelected) return;

        if (repeatingKey != Key.None && input.IsHeld(repeatingKey) && Now >= repeatAt)
        {
            repeatAt = Now + RepeatInterval;
            Edit(repeatingKey, input.Control, input.Shift);
        }
        else if (!input.IsHeld(repeatingKey)) repeatingKey = Key.None;
        KeepCaretVisible();
    }

    void OnKey(Key key, bool control, bool shift)
    {
        if (Array.IndexOf(Repeatable, key) >= 0)
        {
            repeatingKey = key;
            repeatAt = Now + RepeatDelay;
            Edit(key, control, shift);
            return;
        }
        switch (key)
        {
            case Key.Home: MoveCaret(0, shift); break;
            case Key.End: MoveCaret(text.Length, shift); break;
            case Key.A when control: SelectAll(); break;
            case Key.C when control: Copy(); break;
            case Key.X when control:
                if (Copy()) ReplaceSelection("");
                break;
            case Key.V when control:
                if (Scene.Services.Get<IClipboard>() is { } clipboard) Insert(SingleLine(clipboard.GetText()));
                break;
            case Key.Enter:
                Raise(OnSubmit, text);
                Deselect();
                break;
            case Key.Escape: Deselect(); break;
        }
    }

    // A password is never handed to the clipboard.
    bool Copy()
    {
        if (Password || SelectionStart == SelectionEnd || Scene.Services.Get<IClipboard>() is not { } clipboard) return false;
        clipboard.SetText(SelectedText);
        return true;
    }

    public override void Draw(DrawList list)
    {
        if (Outline is { } outline)
        {
            float k = Rect.Scale;
            list.RectOutline(Rect.ScreenRect, IsSelected ? DrawColor : outline, 2 * k, OutlineRadius * k);
        }
        if (!IsSelected) return;
        var label = TextComponent;
        if (label.ResolvedFont is not { } font) return;
        float size = label.FontSize * label.Rect.Scale;
        var box = label.Rect.ScreenRect;
        float start = TextStartX(label, font, size), h = font.LineHeight(size);
        if (SelectionStart != SelectionEnd)
        {
            float from = start + font.Measure(ShownBefore(SelectionStart), size);
            float to = start + font.Measure(ShownBefore(SelectionEnd), size);
            list.Rect(new RectF(from, box.Center.Y - h / 2, to - from, h), SelectionColor);
        }
        if (((Now - blinkFrom) % 1.06) >= 0.53) return;
        float x = start + font.Measure(ShownBefore(caret), size);
        list.Rect(new RectF(x, box.Center.Y - h / 2, MathF.Max(1, 3 * label.Rect.Scale), h), DrawColor);
    }

    // Window x where the shown text begins, as the label aligns it.
    float TextStartX(Label label, Font font, float size)
    {
        var box = label.Rect.ScreenRect;
        float full = font.Measure(Shown(text), size);
        return label.Alignment switch
        {
            TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => box.X + (box.Width - full) / 2,
            TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => box.XMax - full,
            _ => box.X,
        };
    }

    /// <summary>
    /// Slides a left-aligned text that is wider than its label to the left so the caret stays
    /// inside the field; the text does not wrap and the field clips what lies outside it. Text
    /// that fits sits at its place.
    /// </summary>
    void KeepCaretVisible()
    {
        var label = TextComponent;
        if (label.ResolvedFont is not { } font || label.Alignment is not (TextAlign.UpperLeft or TextAlign.MiddleLeft or TextAlign.LowerLeft)) return;
        // Measured at the drawn pixel size: glyph advances do not scale exactly with the size.
        float scale = label.Rect.Scale, size = label.FontSize * scale;
        float width = label.Rect.Width * scale;
        string shown = Shown(text);
        float full = font.Measure(shown, size), caretX = font.Measure(ShownBefore(caret), size);
        float next = scroll * scale;
        if (full <= width) next = 0;
        else
        {
            if (caretX - next > width) next = caretX - width;
            if (caretX < next) next = caretX;
            next = Math.Clamp(next, 0, full - width);
        }
        next /= scale;
        if (MathF.Abs(next - scroll) < 1e-3f) return;
        label.Rect.AnchoredX -= next - scroll;
        scroll = next;
    }

    // A field at rest shows the start of its text.
    void ResetScroll()
    {
        if (scroll == 0) return;
        TextComponent.Rect.AnchoredX += scroll;
        scroll = 0;
    }

    void Edit(Key key, bool control, bool shift)
    {
        bool hasSelection = SelectionStart != SelectionEnd;
        switch (key)
        {
            case Key.Backspace when hasSelection:
            case Key.Delete when hasSelection:
                ReplaceSelection("");
                break;
            case Key.Backspace when caret > 0:
                anchor = control ? TextBoundaries.PreviousWord(text, caret) : TextBoundaries.Previous(text, caret);
                ReplaceSelection("");
                break;
            case Key.Delete when caret < text.Length:
                anchor = control ? TextBoundaries.NextWord(text, caret) : TextBoundaries.Next(text, caret);
                ReplaceSelection("");
                break;
            case Key.Left:
                MoveCaret(hasSelection && !shift ? SelectionStart
                    : control ? TextBoundaries.PreviousWord(text, caret) : TextBoundaries.Previous(text, caret), shift);
                break;
            case Key.Right:
                MoveCaret(hasSelection && !shift ? SelectionEnd
                    : control ? TextBoundaries.NextWord(text, caret) : TextBoundaries.Next(text, caret), shift);
                break;
        }
        blinkFrom = Now;
    }

    void MoveCaret(int to, bool extend)
    {
        caret = to;
        if (!extend) anchor = to;
        blinkFrom = Now;
    }

    // Typed or pasted text replaces the selection, cut to what the limit leaves room for.
    void Insert(string s)
    {
        if (s.Length == 0) return;
        if (CharacterLimit > 0)
            s = TextBoundaries.Cut(s, Math.Max(0, CharacterLimit - (text.Length - (SelectionEnd - SelectionStart))));
        if (s.Length == 0) return;
        ReplaceSelection(s);
    }

    void ReplaceSelection(string with)
    {
        int from = SelectionStart, to = SelectionEnd;
        caret = anchor = from + with.Length;
        Text = string.Concat(text.AsSpan(0, from), with, text.AsSpan(to));
        blinkFrom = Now;
    }

    void Refresh()
    {
        if (Node is null) return;
        TextComponent.Text = Shown(text);
        Placeholder.Node.SetActive(text.Length == 0);
        if (IsSelected) KeepCaretVisible();
        else ResetScroll();
    }

    // A password shows one bullet for each whole character.
    string Shown(string s) => Password ? new string('•', TextBoundaries.CountBefore(s, s.Length)) : s;

    ReadOnlySpan<char> ShownBefore(int index) =>
        Password ? Shown(text).AsSpan(0, TextBoundaries.CountBefore(text, index)) : text.AsSpan(0, index);

    // Typed text without control characters (a pasted tab or a stray escape code).
    static string Printable(string s)
    {
        foreach (char c in s)
            if (char.IsControl(c)) return string.Concat(s.Where(ch => !char.IsControl(ch)));
        return s;
    }

    static string SingleLine(string s) => s.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' ');

    Label MakeLabel(string name, Color color)
    {
        var existing = Node.Find(name);
        if (existing?.GetComponent<Label>() is { } found) return found;
        var child = Node.AddChild(name);
        child.AddComponent<RectTransform>().Stretch().SizeDelta = new Vector2(-48, 0);
        var label = child.AddComponent<Label>();
        label.Color = color;
        label.Wrap = false;
        return label;
    }

    EventSystem? Events => Node.Scene is { } s ? EventSystem.For(s) : null;

    double Now => Node.Scene?.Clock.RealTime ?? 0;

    static void Raise(List<Action<string>> list, string value)
    {
        foreach (var a in list.ToArray()) a(value);
    }

    static List<T> Own<T>(List<T> list) => new(list);
}
