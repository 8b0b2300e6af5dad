using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>
/// The main panel: a header, the tab bar (Active, Shared, Inactive, On device, Stores) and the
/// pages of a paged scroller, swiped sideways or chosen by tab. Each page holds its list in a
/// vertical scroll list (two columns of tiles) and its empty-list placeholder.
/// </summary>
public static class MainPanelScreen
{
    public const float HeaderHeight = 330, FooterHeight = 240;
    public const float ColumnGap = 36, SideMargin = 48, TileGap = 40;

    static readonly (string Tab, string Empty)[] Pages =
    [
        ("Active", "Your active targets will show here."),
        ("Shared", "Targets shared with you will show here."),
        ("Inactive", "Targets you switch off will show here."),
        ("On device", "Targets saved on this device will show here."),
        ("Stores", "Search for a store to see its collections."),
    ];

    public static MainPanelNodes Build(Node canvas, UiController uic)
    {
        var panel = Full(canvas, "mainPanel", active: false);
        uic.mainPanel = panel;
        TextAt(panel, "Header", "Framelink", Palette.Title, Palette.Text, TopLeft, new Vector2(72, -72), new Vector2(700, 96), bold: true);

        var bar = Row(panel, "TabBar", fromTop: true, y: -200, height: 110, inset: 36);
        float tabWidth = (1080 - 72) / (float)Pages.Length;
        // The marker carries the outline, so the outline follows it and only changes its width.
        var marker = Box(bar, "navBar", new Vector2(0, 0.5f), new Vector2(tabWidth / 2, 0), new Vector2(0, 110));
        var outline = Box(marker, "navOutline", Center, Vector2.Zero, new Vector2(0, 76));
        var outlineImage = Fill(outline, Palette.AccentTint, 38);
        Fill(Box(marker, "Underline", Bottom, Vector2.Zero, new Vector2(56, 8), Bottom), Palette.Accent, 4);

        var area = panel.AddChild("MainPanelScrollSnap");
        var rect = area.AddComponent<RectTransform>().Stretch();
        rect.SizeDelta = new Vector2(0, -HeaderHeight - FooterHeight);
        rect.AnchoredPosition = new Vector2(0, (FooterHeight - HeaderHeight) / 2);
        var content = Full(area, "Pages");
        var snap = area.AddComponent<ScrollSnap>();

        var controller = new MainPanelController
        {
            navOutline = outlineImage,
            navBar = marker.GetComponent<RectTransform>()!,
            unselectedColor = Palette.Secondary,
            navBarTextScaleMin = 0.9f,
            navBarTextYPoses = [4, 0],
            scrollSnap = snap,
            uic = uic,
        };
        var labels = new List<Label>();
        var centres = new List<float>();
        for (int i = 0; i < Pages.Length; i++)
        {
            int index = i;
            var tab = Box(bar, $"SelectTabButton{i}", new Vector2(0, 0.5f), new Vector2(i * tabWidth, 0), new Vector2(tabWidth, 110), new Vector2(0, 0.5f));
            Fill(tab, Color.Clear, 0, catchesInput: true);
            var label = FitOneLine(Text(tab, "Label", uic.T(Pages[i].Tab), Palette.Label, i == 0 ? Color.Black : Palette.Secondary, TextAlign.MiddleCenter, bold: true), tabWidth - 16);
            label.Rect.AnchoredPosition = new Vector2(0, i == 0 ? 4 : 0);
            if (i > 0) label.Node.LocalScale = new Vector3(0.9f);
            labels.Add(label);
            Bind(tab, () => controller.SelectTabButton(index));
            centres.Add(i * tabWidth + tabWidth / 2);
        }
        controller.tabsText = labels.ToArray();
        controller.navBarSelectedXPoses = centres.ToArray();

        var parents = new List<Node>();
        var placeholders = new List<Node>();
        var spinners = new List<Node>();
        for (int i = 0; i < Pages.Length; i++)
        {
            var page = Full(content, $"Page{i}");
            float top = 0;
            if (i == 4)
            {
                Field(page, "searchStoreField", uic.T("Search stores"), Top, new Vector2(0, -24), 936);
                top = 188;
            }
            parents.Add(ScrollingColumns(page, $"ListParent{i}", top));
            if (i <= UiController.LocalPage) spinners.Add(Spinner(page, $"LoadingCircle{i}"));
            placeholders.Add(Placeholder(page, $"Placeholder{i}", uic.T(Pages[i].Empty), top, shown: i == 4));
        }

        // The AR list of a collection lives on the collections screen; its parent waits there.
        var arPage = Full(canvas, "ARListPage", active: false);
        parents.Add(ScrollingColumns(arPage, "ListParent5", 0));
        placeholders.Add(Placeholder(arPage, "Placeholder5", uic.T("This collection has no targets yet."), 0, shown: false));

        uic.uiTargetsListMotherParents = parents.ToArray();
        uic.placeholders = placeholders.ToArray();
        uic.targetListSpinners = spinners.ToArray();
        panel.AddComponent(controller);
        return new MainPanelNodes(panel, controller, uic.uiTargetsListMotherParents, uic.placeholders);
    }

    /// <summary>A vertical scroll list below <paramref name="top"/> whose content is a list parent of two columns of tiles.</summary>
    static Node ScrollingColumns(Node page, string name, float top)
    {
        var scroll = Full(page, name.Replace("ListParent", "ScrollRectEx"));
        var viewport = scroll.GetComponent<RectTransform>()!;
        viewport.SizeDelta = new Vector2(0, -top);
        viewport.AnchoredPosition = new Vector2(0, -top / 2);
        Fill(scroll, Color.Clear, 0, catchesInput: true);

        var list = scroll.AddChild(name);
        var r = list.AddComponent<RectTransform>();
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(1, 1);
        r.Pivot = new Vector2(0.5f, 1);
        r.SizeDelta = new Vector2(0, 0);
        list.AddComponent(new StackLayout
        {
            Vertical = false, StretchChildren = false, FitContent = false, FitCrossAxis = true, CrossAlignment = StackAlignment.Start,
            Spacing = ColumnGap, Padding = new Insets(SideMargin, SideMargin, 24, 72),
        });
        for (int c = 0; c < 2; c++)
        {
            var column = list.AddChild($"Column{c}");
            column.AddComponent<RectTransform>().SizeDelta = new Vector2(TargetTile.Width, 0);
            column.AddComponent(new StackLayout { Vertical = true, Spacing = TileGap, FitContent = true });
        }
        scroll.AddComponent(new ScrollRectEx { Vertical = true, Horizontal = false, Content = r });
        return list;
    }

    /// <summary>The turning ring shown at the foot of a page while its list loads.</summary>
    static Node Spinner(Node page, string name)
    {
        var node = Box(page, name, Bottom, new Vector2(0, 28), new Vector2(80, 80));
        node.AddComponent(new Image { Sprite = Artwork.Arc, Color = Palette.Accent, RaycastTarget = false });
        node.AddComponent(new LoadingCircle { rotateSpeed = -360 });
        node.SetActive(false);
        return node;
    }

    // A target page's placeholder shows once its list turns out empty; the store page's is its first hint.
    static Node Placeholder(Node page, string name, string text, float top, bool shown)
    {
        var node = Box(page, name, Top, new Vector2(0, -top - 120), new Vector2(936, 760));
        var image = Picture(node, "Image", Artwork.EmptyList, Top, Vector2.Zero, new Vector2(720, 448), 40);
        var label = TextAt(node, "Text", text, Palette.Body, Palette.Secondary, Top, new Vector2(0, -490), new Vector2(800, 130), TextAlign.UpperCenter);
        node.AddComponent(new PlaceHolderGraphics { image = image, texts = [label] });
        node.SetActive(shown);
        return node;
    }
}
