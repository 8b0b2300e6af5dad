/*
 * Builds the hidden send panel and a template for its rows. The card holds a scroll view whose
 * list starts empty; Build stores that list and the detached row template on the UiController, so
 * rows can be made from the template and added to the list later. EmptyListLine is given the list
 * and the line to show when nobody has the target.
 */
using System.Numerics;
using Framelink.Library;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>
/// The send panel: a sheet listing whom the selected target is shared with (a row per user with
/// its remove control, or one line when nobody has it) and the control that opens the contact popup.
/// </summary>
public static class SharingScreens
{
    /// <summary>
    /// The scroll view is 560 high and rows stack without spacing, so four rows fit whole (480) and
    /// 80 of a fifth shows, which hints that the list goes on.
    /// </summary>
    public const float RowHeight = 120;

    public static SharingNodes Build(Node canvas, UiController uic)
    {
        var panel = Full(canvas, "sendTargetPanel", new Color(0.08f, 0.09f, 0.12f, 0.4f), active: false);
        panel.GetComponent<Image>()!.RaycastTarget = true;
        uic.sendTargetPanel = panel;

        var sheet = Card(panel, "SendTargetCard", Bottom, new Vector2(0, 48), new Vector2(984, 1000), Bottom);
        IconButton(sheet, "CloseSendTargetPanel", Artwork.Close, uic.CloseSendTargetPanel, TopRight, new Vector2(-32, -32), 96, Palette.Background, 0.42f, Palette.Text);
        TextAt(sheet, "Title", uic.T("Share this target"), Palette.Heading, Palette.Text, TopLeft, new Vector2(64, -56), new Vector2(760, 80), bold: true);
        TextAt(sheet, "SharedWith", uic.T("People who have it"), Palette.Caption, Palette.Secondary, TopLeft, new Vector2(64, -160), new Vector2(856, 50));

        var scroll = Box(sheet, "SharedUsersScroll", Top, new Vector2(0, -224), new Vector2(856, 560), Top);
        // An invisible fill that catches input, so a drag that starts on empty space beside or
        // below the rows still lands on the scroll view.
        Fill(scroll, Color.Clear, 0, catchesInput: true);
        var list = scroll.AddChild("sharedUsersListParent");
        var r = list.AddComponent<RectTransform>();
        // Anchors span the top edge and the pivot is at the top, so the list is as wide as the
        // scroll view and grows downwards as FitContent sets its height. A centred pivot would
        // push the first rows up out of view.
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.SizeDelta = Vector2.Zero;
        list.AddComponent(new StackLayout { Vertical = true, Spacing = 0, FitContent = true });
        scroll.AddComponent(new ScrollRectEx { Vertical = true, Horizontal = false, Content = r });
        // The line belongs to the sheet, not the list: inside the list it would be stacked and
        // counted as a row.
        var nobody = TextAt(sheet, "NoSharedUsers", uic.T("Nobody else has this target yet."), Palette.Body, Palette.Secondary, Top, new Vector2(0, -260), new Vector2(856, 60), TextAlign.MiddleCenter);
        sheet.AddComponent(new EmptyListLine { list = list, line = nobody.Node });
        uic.sharedUsersListParent = list;
        uic.uiSharedUserPrefab = SharedUserRow();

        Primary(sheet, "OpenChooseContactPopup", uic.T("Share with someone"), uic.OpenChooseContactPopup, Bottom, new Vector2(0, 64), 856);
        return new SharingNodes(panel, list, uic.uiSharedUserPrefab);
    }

    /// <summary>The shared-user row template (kept out of the scene): the address and a remove control.</summary>
    static Node SharedUserRow()
    {
        // The node is created without a parent, so it is not part of the canvas. Its width of 856
        // equals the scroll view's; change the two together.
        var row = new Node("UiSharedUserItem");
        row.AddComponent<RectTransform>().Place(TopLeft, Vector2.Zero, new Vector2(856, RowHeight), TopLeft).ContainsChildren = true;
        var avatar = Box(row, "Avatar", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(80, 80), new Vector2(0, 0.5f));
        Fill(avatar, Palette.AccentTint, 40);
        Box(avatar, "Icon", Center, Vector2.Zero, new Vector2(44, 44)).AddComponent(new Image { Sprite = Artwork.Person, Color = Palette.Accent, RaycastTarget = false });
        var email = TextAt(row, "email", "", Palette.Body, Palette.Text, new Vector2(0, 0.5f), new Vector2(108, 0), new Vector2(620, 80));
        // Pivot set to match the anchor: the offset of 108 then runs to the label's left edge, 28
        // past the 80-wide avatar, and the label is centred on the row's height.
        email.Rect.Pivot = new Vector2(0, 0.5f);
        email.Wrap = false;
        var remove = TextButton(row, "RemoveUser", "Remove", () => { }, new Vector2(1, 0.5f), Vector2.Zero, new Vector2(160, 90), Palette.Danger);
        // With the pivot on the right, offset zero puts the button's right edge flush with the
        // row's.
        remove.Node.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
        // Removes the empty action passed above, so the template carries no click handler; each
        // row needs its own, for its own user.
        remove.OnClick.Clear();
        Fill(Box(row, "Divider", Bottom, Vector2.Zero, new Vector2(856, 2), Bottom), Palette.Divider);
        row.AddComponent(new UiSharedUserItem { email = email, removeButton = remove });
        return row;
    }
}
