using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Localization;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Native.Dialogs;

/// <summary>
/// The look the in-app dialogs share, in canvas units of the 1080 × 1920 reference: the palette,
/// the type sizes, sheets over a dimmed backdrop, rounded buttons, labels and list rows. Texts go
/// through the scene's <see cref="Localizer"/> when one is registered.
/// </summary>
internal static class DialogKit
{
    public static readonly Color Background = Color.FromHex("#F6F7FB");
    public static readonly Color Surface = Color.White;
    public static readonly Color Ink = Color.FromHex("#14161F");
    public static readonly Color Secondary = Color.FromHex("#6B7080");
    public static readonly Color Accent = Color.FromHex("#4C4DF5");
    public static readonly Color AccentTint = Color.FromHex("#E7E8FF");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color Backdrop = new(0.08f, 0.09f, 0.12f, 0.45f);

    public const float Title = 64, Heading = 48, Body = 40, LabelSize = 34, Caption = 30;
    public const float ButtonHeight = 140, RowHeight = 150;

    public static string T(Scene.Scene? scene, string term) =>
        scene?.Services.Get<Localizer>() is { } l ? l.Translate(term) : term;

    /// <summary>A full-canvas node that dims and blocks what lies under it; starts hidden.</summary>
    public static Node Root(Node canvas, string name)
    {
        var root = canvas.AddChild(name);
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<Image>().Color = Backdrop;
        root.SetActive(false);
        return root;
    }

    /// <summary>A white card anchored to the bottom (a sheet) or filling the canvas below a top margin.</summary>
    public static Node Sheet(Node parent, string name, float height)
    {
        var sheet = parent.AddChild(name);
        sheet.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, -48), new Vector2(1080, height + 48), new Vector2(0.5f, 0));
        var image = sheet.AddComponent<Image>();
        image.Color = Background;
        image.CornerRadius = 48;
        return sheet;
    }

    /// <summary>A rect placed from the top edge of its parent: x from the centre, y downwards.</summary>
    public static RectTransform Top(Node node, float x, float y, float width, float height) =>
        node.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(x, -y), new Vector2(width, height), new Vector2(0.5f, 1));

    public static Label Text(Node parent, string name, string text, float size, Color color, float x, float y, float width, float height,
        TextAlign align = TextAlign.MiddleLeft, bool wrap = false)
    {
        var node = parent.AddChild(name);
        Top(node, x, y, width, height);
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        label.Wrap = wrap;
        return label;
    }

    /// <summary>A fully rounded button: filled with the accent when primary, outlined-looking tint otherwise.</summary>
    public static Button Button(Node parent, string name, string text, bool primary, float x, float y, float width, float height = ButtonHeight)
    {
        var node = parent.AddChild(name);
        Top(node, x, y, width, height);
        var image = node.AddComponent<Image>();
        image.Color = primary ? Accent : AccentTint;
        image.CornerRadius = height / 2;
        var button = node.AddComponent<Button>();
        var label = Text(node, "label", text, LabelSize, primary ? Color.White : Accent, 0, 0, width - 40, height, TextAlign.MiddleCenter);
        label.Node.RequireComponent<RectTransform>().Stretch();
        return button;
    }

    /// <summary>A vertical list in a rect from the top of <paramref name="parent"/>; rows go in the returned content.</summary>
    public static (ScrollRect List, RectTransform Content) List(Node parent, string name, float y, float height)
    {
        var node = parent.AddChild(name);
        Top(node, 0, y, 1080, height);
        node.AddComponent<Image>().Color = Color.Clear;
        var list = node.AddComponent<ScrollRect>();
        var content = node.AddChild("content").AddComponent<RectTransform>()
            .Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 0));
        list.Content = content;
        return (list, content);
    }

    /// <summary>A tappable list row: a white card with an icon square, a main line and a second line.</summary>
    public static Button Row(RectTransform content, string name, int index, string icon, Color iconColor, string main, string second)
    {
        var node = content.Node.AddChild(name);
        Top(node, 0, 12 + index * RowHeight, 1000, RowHeight - 16);
        var card = node.AddComponent<Image>();
        card.Color = Surface;
        card.CornerRadius = 32;
        var button = node.AddComponent<Button>();
        var badge = node.AddChild("icon");
        badge.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(96, 96), new Vector2(0, 0.5f));
        var badgeImage = badge.AddComponent<Image>();
        badgeImage.Color = iconColor;
        badgeImage.CornerRadius = 24;
        badgeImage.RaycastTarget = false;
        var badgeText = Text(badge, "iconText", icon, Caption, Color.White, 0, 0, 96, 96, TextAlign.MiddleCenter);
        badgeText.Node.RequireComponent<RectTransform>().Stretch();
        Text(node, "main", main, Body, Ink, 70, second.Length > 0 ? 18 : 0, 800, second.Length > 0 ? 56 : RowHeight - 16);
        if (second.Length > 0)
            Text(node, "second", second, Caption, Secondary, 70, 76, 800, 44);
        return button;
    }

    public static void Clear(RectTransform content)
    {
        foreach (var child in content.Node.Children.ToArray())
            child.Destroy();
    }

    public static void SetRows(RectTransform content, int rows) =>
        content.SizeDelta = new Vector2(content.SizeDelta.X, 24 + rows * RowHeight);
}
