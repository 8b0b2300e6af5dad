using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Input;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ui;

/// <summary>
/// An editable line of text. A press on it selects it (the keyboard focus), a press elsewhere,
/// Enter or Escape deselects it. While selected it takes typed characters, Backspace, Delete,
/// Left, Right, Home, End and Ctrl+V (from the scene's <see cref="IClipboard"/>), and draws a
/// blinking caret in <see cref="Graphic.Color"/>. It draws no background of its own: put an
/// <see cref="Image"/> on the same node, before it. Its text and placeholder are labels on child
/// nodes "Text" and "Placeholder", made on first use unless set; its children are clipped to the text label's area.
/// </summary>
public sealed class InputField : Graphic, ISelectable, IPointerDownHandler, IClipper
{
    const double RepeatDelay = 0.45, RepeatInterval = 0.04;
    static readonly Key[] repeatable = { Key.Backspace, Key.Delete, Key.Left, Key.Right };

    Label? textLabel, placeholder;
    string text = "";
    int caret;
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

    /// <summary>Shows every character as a bullet.</summary>
    public bool Password { get; set; }

    public bool Interactable { get; set; } = true;
    public bool IsSelected { get; private set; }

    /// <summary>Caret index into <see cref="Text"/>, 0..length.</summary>
    public int CaretPosition
    {
        get => caret;
        set { caret = Math.Clamp(value, 0, text.Length); blinkFrom = Now; }
    }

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
        text = CharacterLimit > 0 && value.Length > CharacterLimit ? value[..CharacterLimit] : value;
        caret = Math.Clamp(caret, 0, text.Length);
        Refresh();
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
        caret = text.Length;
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

    /// <summary>Puts the caret at the character boundary nearest the press (the press has just selected the field).</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (!IsSelected || TextComponent.ResolvedFont is not { } font) return;
        var label = TextComponent;
        float size = label.FontSize * label.Rect.Scale;
        float x = eventData.Position.X - TextStartX(label, font, size), advance = 0;
        string shown = Shown(text);
        int index = 0;
        for (; index < shown.Length; index++)
        {
            float w = font.Measure(shown.AsSpan(index, 1), size);
            if (x < advance + w / 2) break;
            advance += w;
        }
        CaretPosition = index;
        KeepCaretVisible();
    }

    protected internal override void OnCreate() => Refresh();

    protected internal override void OnDisable() => Deselect();

    protected internal override void OnUpdate()
    {
        if (!IsSelected) return;
        var input = Scene.Input;
        if (!input.Control)
            foreach (var chunk in input.TypedText.GetChunks())
                foreach (char c in chunk.Span)
                    if (!char.IsControl(c)) Insert(c.ToString());

        if (input.Control && input.WasPressed(Key.V) && Scene.Services.Get<IClipboard>() is { } clipboard)
            Insert(SingleLine(clipboard.GetText()));

        foreach (var key in repeatable)
            if (input.WasPressed(key)) { repeatingKey = key; repeatAt = Now + RepeatDelay; Edit(key); }
        if (repeatingKey != Key.None && input.IsHeld(repeatingKey) && Now >= repeatAt)
        {
            repeatAt = Now + RepeatInterval;
            Edit(repeatingKey);
        }
        else if (!input.IsHeld(repeatingKey)) repeatingKey = Key.None;

        if (input.WasPressed(Key.Home)) CaretPosition = 0;
        if (input.WasPressed(Key.End)) CaretPosition = text.Length;
        if (input.WasPressed(Key.Enter))
        {
            Raise(OnSubmit, text);
            Deselect();
        }
        else if (input.WasPressed(Key.Escape)) Deselect();
        if (IsSelected) KeepCaretVisible();
    }

    public override void Draw(DrawList list)
    {
        if (!IsSelected || ((Now - blinkFrom) % 1.06) >= 0.53) return;
        var label = TextComponent;
        if (label.ResolvedFont is not { } font) return;
        float size = label.FontSize * label.Rect.Scale;
        var box = label.Rect.ScreenRect;
        float x = TextStartX(label, font, size) + font.Measure(Shown(text).AsSpan(0, caret), size);
        float h = font.LineHeight(size);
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
        float full = font.Measure(shown, size), caretX = font.Measure(shown.AsSpan(0, caret), size);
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

    void Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace when caret > 0:
                caret--;
                Text = text.Remove(caret, 1);
                break;
            case Key.Delete when caret < text.Length:
                Text = text.Remove(caret, 1);
                break;
            case Key.Left: CaretPosition = caret - 1; break;
            case Key.Right: CaretPosition = caret + 1; break;
        }
        blinkFrom = Now;
    }

    void Insert(string s)
    {
        if (s.Length == 0) return;
        if (CharacterLimit > 0) s = s[..Math.Min(s.Length, Math.Max(0, CharacterLimit - text.Length))];
        if (s.Length == 0) return;
        int at = caret;
        caret = at + s.Length;
        Text = text.Insert(at, s);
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

    string Shown(string s) => Password ? new string('•', s.Length) : s;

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
