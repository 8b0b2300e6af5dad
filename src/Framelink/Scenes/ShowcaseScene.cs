/*
 * Builds a demo screen entirely in code. Build creates a canvas, fills a content panel with text,
 * cards, an input field and a row of tiles, then adds the white overlay and the popup beside that
 * panel as further children of the canvas. The small helpers each add one child node with its rect
 * and components, so the tree grows parent first. Two click handlers tie the parts together: the
 * fade button takes the overlay to white, toggles the popup and fades back, while the popup's own
 * button just hides it. The handlers work on captured locals, not on static state.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Tweens;
using Framelink.Platform.Ui;

namespace Framelink.Scenes;

/// <summary>
/// A scene that exercises the engine on its own: cards, Latin and Cyrillic text, an input field,
/// a button that runs a white overlay fade, and a popup over a blurred backdrop.
/// </summary>
public static class ShowcaseScene
{
    static readonly Color Background = Color.FromHex("#F6F7FB");
    static readonly Color Ink = Color.FromHex("#14161F");
    static readonly Color Secondary = Color.FromHex("#6B7080");
    static readonly Color Accent = Color.FromHex("#4C4DF5");
    static readonly Color Tint = Color.FromHex("#E7E8FF");

    public static Node Build(Scene scene, AppFonts fonts)
    {
        EventSystem.For(scene);
        var canvasNode = scene.CreateNode("canvas");
        canvasNode.AddComponent<Canvas>();
        canvasNode.AddComponent<CanvasScaler>().MatchWidthOrHeight = 0;

        var root = Panel(canvasNode, "showcase", Background);
        // Offsets run from the parent's top centre to the element's top centre, and negative y
        // goes down: this title covers 120 to 210 below the panel's top.
        Text(root, "title", "Framelink", fonts.Bold, 64, Ink, new Vector2(0, -120), new Vector2(960, 90));
        Text(root, "subtitle", "Оживите любую картинку — наведите камеру и удерживайте кнопку.", fonts.Regular, 40, Secondary,
            new Vector2(0, -250), new Vector2(960, 130));

        var card = Card(root, "card", new Vector2(0, -440), new Vector2(960, 460));
        Text(card, "cardTitle", "Scan to bring it alive", fonts.Bold, 48, Ink, new Vector2(0, -70), new Vector2(880, 70));
        Text(card, "cardBody", "Point the camera at a printed picture and hold the scan button.", fonts.Regular, 40, Secondary,
            new Vector2(0, -160), new Vector2(880, 130));
        // A radius of 35 is half the height of 70, which rounds the chip's ends fully. Its left
        // edge lies at -300 - 130 = -430, 50 inside the left edge of the 960 wide card.
        var chip = Card(card, "chip", new Vector2(-300, -340), new Vector2(260, 70), Tint, 35);
        Text(chip, "chipLabel", "Видео", fonts.Regular, 34, Accent, Vector2.Zero, new Vector2(240, 60), TextAlign.MiddleCenter, anchorTop: false);

        var field = root.AddChild("emailField");
        // The pivot is the centre here, not the top edge, so y = -1040 with height 140 covers 970
        // to 1110 below the top, 70 under the card that ends at 900.
        field.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0, -1040), new Vector2(960, 140), new Vector2(0.5f, 0.5f));
        var fieldBack = field.AddComponent<Image>();
        fieldBack.Color = Color.White;
        fieldBack.CornerRadius = 32;
        var input = field.AddComponent<InputField>();
        input.Placeholder.Text = "Email";

        ScrollList(root, fonts);

        var overlayNode = canvasNode.AddChild("Overlay");
        overlayNode.AddComponent<RectTransform>().Stretch();
        var overlay = overlayNode.AddComponent<Image>();
        overlay.Color = Color.TransparentWhite255;
        // The overlay stretches over the whole canvas even while transparent, so it must ignore
        // input when idle or it could take presses meant for the controls.
        overlay.RaycastTarget = false;

        var popup = Popup(canvasNode, fonts);
        // Popup returns an active node; hiding it here makes the first run of the fade show it.
        popup.SetActive(false);

        var fade = PrimaryButton(root, "FadeButton", "Fade to white", fonts, new Vector2(0, -1220));
        fade.OnClick.Add(() =>
        {
            // Input is blocked before the tween starts, so a second press during the half-second
            // fade-in lands on the overlay and does not start another transition.
            overlay.RaycastTarget = true;
            overlay.ColorTo(Color.White, 0.5).Then(() =>
            {
                // Runs once the overlay is fully white. Reading ActiveSelf, and not counting
                // presses, keeps the toggle right after the popup has been closed by its own
                // button.
                popup.SetActive(!popup.ActiveSelf);
                // Input is released as the fade-out begins, so of the full second only the first
                // half is blocked.
                overlay.RaycastTarget = false;
                overlay.ColorTo(Color.TransparentWhite255, 0.5);
            });
        });
        // The overlay and the popup are siblings of this panel, so hiding the returned node leaves
        // them as they are.
        return root;
    }

    /// <summary>A horizontal list of tiles that scrolls by dragging or with the wheel.</summary>
    static void ScrollList(Node root, AppFonts fonts)
    {
        var view = root.AddChild("tileList");
        view.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0, -1420), new Vector2(1080, 300), new Vector2(0.5f, 1));
        // An invisible image over the whole viewport gives drags a surface to land on, also in the
        // gaps between tiles; the tiles' own images ignore input.
        var catcher = view.AddComponent<Image>();
        catcher.Color = Color.Clear;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = true;
        scroll.Vertical = false;

        var content = view.AddChild("tiles");
        const int count = 8;
        const float tile = 240, gap = 24;
        var contentRect = content.AddComponent<RectTransform>();
        // Eight tiles and nine gaps give 24 + 8 * 264 = 2136 against a viewport of 1080, so 1056
        // can be scrolled. With anchor and pivot on the left, position zero lines up the two left
        // edges.
        contentRect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(gap + count * (tile + gap), 300), new Vector2(0, 0.5f));
        scroll.Content = contentRect;
        // Indexed by the tile number, so it needs at least as many entries as count.
        string[] names = ["Poster", "Афиша", "Gallery", "Витрина", "Museum", "Кафе", "Studio", "Парк"];
        for (int i = 0; i < count; i++)
        {
            var t = content.AddChild($"tile{i}");
            // Tile 0 starts at 24 and tile 7 at 24 + 7 * 264 = 1872, ending at 2112, which leaves
            // the same 24 margin on the right.
            t.AddComponent<RectTransform>().Place(new Vector2(0, 0.5f), new Vector2(gap + i * (tile + gap), 0), new Vector2(tile, 280), new Vector2(0, 0.5f));
            var img = t.AddComponent<Image>();
            img.Color = i % 2 == 0 ? Tint : Color.White;
            img.CornerRadius = 32;
            img.RaycastTarget = false;
            Text(t, $"tile{i}Label", names[i], fonts.Bold, 34, i % 2 == 0 ? Accent : Ink, Vector2.Zero, new Vector2(220, 60), TextAlign.MiddleCenter, anchorTop: false);
        }
    }

    /// <summary>
    /// Returns the stretched popup root, not the sheet, so switching that one node shows or hides
    /// backdrop and sheet together.
    /// </summary>
    static Node Popup(Node canvas, AppFonts fonts)
    {
        var popup = canvas.AddChild("popup");
        popup.AddComponent<RectTransform>().Stretch();
        var backdrop = popup.AddComponent<BlurredBackdrop>();
        backdrop.Color = new Color(0, 0, 0, 0.25f);
        backdrop.Material.SetFloat(BlurredBackdrop.SizeProperty, 2);
        var sheet = popup.AddChild("sheet");
        // Anchor and pivot both sit on the bottom edge, so the sheet stands on the bottom of the
        // canvas and a change of height grows it upwards.
        sheet.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(1080, 640), new Vector2(0.5f, 0));
        var img = sheet.AddComponent<Image>();
        img.Color = Color.White;
        img.CornerRadius = 48;
        Text(sheet, "sheetTitle", "Blurred backdrop", fonts.Bold, 48, Ink, new Vector2(0, -90), new Vector2(960, 70));
        Text(sheet, "sheetBody", "Всё, что под окном, размыто.", fonts.Regular, 40, Secondary, new Vector2(0, -180), new Vector2(960, 70));
        var close = PrimaryButton(sheet, "CloseButton", "Close", fonts, new Vector2(0, -400));
        close.OnClick.Add(() => popup.SetActive(false));
        return popup;
    }

    static Node Panel(Node parent, string name, Color color)
    {
        var n = parent.AddChild(name);
        n.AddComponent<RectTransform>().Stretch();
        n.AddComponent<Image>().Color = color;
        return n;
    }

    /// <summary>
    /// The position is that of the card's top centre, and a null colour means white. The card
    /// ignores input, so it serves as decoration only.
    /// </summary>
    static Node Card(Node parent, string name, Vector2 position, Vector2 size, Color? color = null, float radius = 32)
    {
        var n = parent.AddChild(name);
        n.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), position, size, new Vector2(0.5f, 1));
        var img = n.AddComponent<Image>();
        img.Color = color ?? Color.White;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return n;
    }

    static Label Text(Node parent, string name, string text, Font font, float size, Color color, Vector2 position, Vector2 box,
        TextAlign align = TextAlign.MiddleCenter, bool anchorTop = true)
    {
        var n = parent.AddChild(name);
        // Anchor and pivot change together: with anchorTop false the offset runs from centre to
        // centre, so a zero position centres the label in its parent.
        var anchor = anchorTop ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0.5f);
        n.AddComponent<RectTransform>().Place(anchor, position, box, anchorTop ? new Vector2(0.5f, 1) : new Vector2(0.5f, 0.5f));
        var label = n.AddComponent<Label>();
        label.Text = text;
        label.Font = font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = align;
        return label;
    }

    /// <summary>
    /// Returns the button without a handler; the caller adds its own to OnClick. The radius of 70
    /// is half the height of 140, giving round ends.
    /// </summary>
    static Button PrimaryButton(Node parent, string name, string text, AppFonts fonts, Vector2 position)
    {
        var n = parent.AddChild(name);
        n.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), position, new Vector2(720, 140), new Vector2(0.5f, 1));
        var img = n.AddComponent<Image>();
        img.Color = Accent;
        img.CornerRadius = 70;
        var button = n.AddComponent<Button>();
        Text(n, name + "Label", text, fonts.Bold, 40, Color.White, Vector2.Zero, new Vector2(700, 130), TextAlign.MiddleCenter, anchorTop: false);
        return button;
    }
}
