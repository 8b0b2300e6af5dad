using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Scenes;

/// <summary>Small builders for the scene's nodes: rects, images, labels, buttons and fields in the app's look.</summary>
public static class UiKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 Top = new(0.5f, 1f);
    public static readonly Vector2 Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f);
    public static readonly Vector2 TopRight = new(1f, 1f);

    /// <summary>A child node stretched over its parent.</summary>
    public static Node Full(Node parent, string name, Color? fill = null, bool active = true)
    {
        var node = parent.AddChild(name);
        node.AddComponent<RectTransform>().Stretch();
        if (fill is { } c) node.AddComponent(new Image { Color = c });
        if (!active) node.SetActive(false);
        return node;
    }

    /// <summary>A child node placed at an anchor of its parent, with a fixed size.</summary>
    public static Node Box(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var node = parent.AddChild(name);
        node.AddComponent<RectTransform>().Place(anchor, position, size, pivot);
        return node;
    }

    /// <summary>A child spanning its parent's width (minus <paramref name="inset"/> each side), anchored at the top or bottom edge.</summary>
    public static Node Row(Node parent, string name, bool fromTop, float y, float height, float inset = 72)
    {
        var node = parent.AddChild(name);
        var rect = node.AddComponent<RectTransform>();
        float a = fromTop ? 1 : 0;
        rect.AnchorMin = new Vector2(0, a);
        rect.AnchorMax = new Vector2(1, a);
        rect.Pivot = new Vector2(0.5f, a);
        rect.AnchoredPosition = new Vector2(0, y);
        rect.SizeDelta = new Vector2(-2 * inset, height);
        return node;
    }

    public static Image Fill(Node node, Color color, float radius = 0, bool catchesInput = false) =>
        node.AddComponent(new Image { Color = color, CornerRadius = radius, RaycastTarget = catchesInput });

    /// <summary>A white card with rounded corners over a faint shadow.</summary>
    public static Node Card(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var shadow = Box(parent, name + "Shadow", anchor, position + new Vector2(0, -6), size + new Vector2(12, 12), pivot);
        Fill(shadow, Palette.Shadow, Palette.CardRadius + 6);
        var card = Box(parent, name, anchor, position, size, pivot);
        Fill(card, Palette.Surface, Palette.CardRadius, catchesInput: true);
        return card;
    }

    public static Label Text(Node parent, string name, string text, float size, Color color, TextAlign align = TextAlign.MiddleLeft, bool bold = false)
    {
        var node = parent.AddChild(name);
        node.AddComponent<RectTransform>().Stretch();
        return node.AddComponent(new Label { Text = text, FontSize = size, Color = color, Alignment = align, Font = bold ? Fonts.Shared.Bold : null });
    }

    /// <summary>Keeps the label on one line, shrinking its font when the text (in another language, say) is wider than <paramref name="maxWidth"/>.</summary>
    public static Label FitOneLine(Label label, float maxWidth)
    {
        label.Wrap = false;
        float width = label.PreferredWidth;
        if (width > maxWidth) label.FontSize *= maxWidth / width;
        return label;
    }

    /// <summary>A label in a box of its own.</summary>
    public static Label TextAt(Node parent, string name, string text, float size, Color color, Vector2 anchor, Vector2 position, Vector2 boxSize,
        TextAlign align = TextAlign.MiddleLeft, bool bold = false)
    {
        var node = Box(parent, name, anchor, position, boxSize);
        return node.AddComponent(new Label { Text = text, FontSize = size, Color = color, Alignment = align, Font = bold ? Fonts.Shared.Bold : null });
    }

    /// <summary>A filled, fully rounded button, 140 high; <paramref name="name"/> is the operation it runs.</summary>
    public static Button Primary(Node parent, string name, string text, Action onClick, Vector2 anchor, Vector2 position, float width, Color? fill = null)
    {
        var node = Box(parent, name, anchor, position, new Vector2(width, Palette.ButtonHeight));
        Fill(node, fill ?? Palette.Accent, Palette.ButtonHeight / 2, catchesInput: true);
        Text(node, "Label", text, Palette.Body, Color.White, TextAlign.MiddleCenter, bold: true);
        return Bind(node, onClick);
    }

    /// <summary>A tinted, fully rounded button in the accent's soft colour.</summary>
    public static Button Secondary(Node parent, string name, string text, Action onClick, Vector2 anchor, Vector2 position, float width)
    {
        var node = Box(parent, name, anchor, position, new Vector2(width, Palette.ButtonHeight));
        Fill(node, Palette.AccentTint, Palette.ButtonHeight / 2, catchesInput: true);
        Text(node, "Label", text, Palette.Body, Palette.Accent, TextAlign.MiddleCenter, bold: true);
        return Bind(node, onClick);
    }

    /// <summary>A text-only button: the label is the control, on a transparent hit area.</summary>
    public static Button TextButton(Node parent, string name, string text, Action onClick, Vector2 anchor, Vector2 position, Vector2 size,
        Color? color = null, float fontSize = Palette.Label, TextAlign align = TextAlign.MiddleCenter)
    {
        var node = Box(parent, name, anchor, position, size);
        Fill(node, Color.Clear, 0, catchesInput: true);
        Text(node, "Label", text, fontSize, color ?? Palette.Accent, align, bold: true);
        return Bind(node, onClick);
    }

    /// <summary>A round button showing an icon.</summary>
    public static Button IconButton(Node parent, string name, Texture icon, Action onClick, Vector2 anchor, Vector2 position, float diameter,
        Color fill, float iconScale = 0.5f, Color? iconColor = null)
    {
        var node = Box(parent, name, anchor, position, new Vector2(diameter, diameter));
        Fill(node, fill, diameter / 2, catchesInput: true);
        var glyph = Box(node, "Icon", Center, Vector2.Zero, new Vector2(diameter * iconScale, diameter * iconScale));
        glyph.AddComponent(new Image { Sprite = icon, PreserveAspect = true, RaycastTarget = false, Color = iconColor ?? Color.White });
        return Bind(node, onClick);
    }

    public static Button Bind(Node node, Action onClick)
    {
        var button = new Button();
        button.OnClick.Add(onClick);
        return node.AddComponent(button);
    }

    /// <summary>An input field on a soft rounded well, with a placeholder.</summary>
    public static InputField Field(Node parent, string name, string placeholder, Vector2 anchor, Vector2 position, float width)
    {
        var node = Box(parent, name, anchor, position, new Vector2(width, Palette.ButtonHeight));
        // A surface box with a quiet outline, in the accent while focused.
        Fill(node, Palette.Surface, 28, catchesInput: true);
        var field = node.AddComponent(new InputField { Color = Palette.Accent, Outline = Palette.Divider, OutlineRadius = 28 });
        field.TextComponent.FontSize = Palette.Body;
        field.Placeholder.FontSize = Palette.Body;
        field.Placeholder.Text = placeholder;
        return field;
    }

    /// <summary>A picture in a box, kept at its aspect.</summary>
    public static Image Picture(Node parent, string name, Texture texture, Vector2 anchor, Vector2 position, Vector2 size, float radius = 0)
    {
        var node = Box(parent, name, anchor, position, size);
        return node.AddComponent(new Image { Sprite = texture, CornerRadius = radius, RaycastTarget = false });
    }
}
