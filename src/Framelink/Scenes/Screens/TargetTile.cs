using System.Numerics;
using Framelink.Library;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>
/// The target tile template: the preview filling a rounded card with a content-type badge in its
/// corner, the name under it, and the sender's address on the shared page.
/// </summary>
public static class TargetTile
{
    public const float Width = 474, Height = 600;

    /// <summary>The template, kept out of the scene; lists copy it.</summary>
    public static Node Build()
    {
        var tile = new Node("UiTargetItem");
        tile.AddComponent<RectTransform>().Place(TopLeft, Vector2.Zero, new Vector2(Width, Height), TopLeft).ContainsChildren = true;
        Fill(tile, Color.Clear, 0, catchesInput: true);

        var card = Card(tile, "Card", Top, Vector2.Zero, new Vector2(Width, Width), Top);
        var picture = Full(card, "target_image").AddComponent(new Image { Color = Color.White, CornerRadius = Palette.CardRadius, RaycastTarget = false });

        var badge = Box(card, "Badge", TopLeft, new Vector2(24, -24), new Vector2(136, 60), TopLeft);
        Fill(badge, new Color(0.08f, 0.09f, 0.12f, 0.62f), 30);
        var type = Text(badge, "typeBadge", "", Palette.Caption, Color.White, TextAlign.MiddleCenter, bold: true);

        var name = TextAt(tile, "nameText", "", Palette.Label, Palette.Text, TopLeft, new Vector2(8, -Width - 20), new Vector2(Width - 16, 50), bold: true);
        name.Wrap = false;
        var sender = TextAt(tile, "senderText", "", Palette.Caption, Palette.Secondary, TopLeft, new Vector2(8, -Width - 74), new Vector2(Width - 16, 44));
        sender.Wrap = false;

        tile.AddComponent(new UiTargetItem { target_image = picture, nameText = name, typeBadge = type, senderText = sender, senderLineHeight = 54 });
        return tile;
    }
}
