/*
 * Builds the home panel: a tab bar over a stack of list pages, plus a hidden page for the targets
 * of one collection. Build creates the tabs and pages by index, then gives the list parents and
 * placeholders to the UiController and the tab parts to a MainPanelTabs component. Tab, page, list
 * parent and placeholder are matched purely by position, so their order must stay the same
 * throughout. Columns and Placeholder lay out the inside of a page.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>
/// The main panel: a header, the tab bar (Active, Shared, Inactive, On device, Stores) and one
/// page per tab, each with its two-column list parent and its empty-list placeholder.
/// </summary>
public static class MainPanelScreen
{
    /// <summary>
    /// The space kept free above and below the pages; FooterScreen uses FooterHeight for the bar
    /// itself.
    /// </summary>
    public const float HeaderHeight = 330, FooterHeight = 240;

    /// <summary>
    /// The position is the tab's index everywhere, including the test for the store page at index
    /// 4, so reordering rows means changing that test too.
    /// </summary>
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
        // The bar is inset by 36 on both sides, so five tabs share 1008 and each gets 201.6. The
        // cast keeps the division from truncating to 201.
        float tabWidth = (1080 - 72) / (float)Pages.Length;
        var outline = Box(bar, "navOutline", new Vector2(0, 0.5f), new Vector2(tabWidth / 2, 0), new Vector2(120, 76), Center);
        Fill(outline, Palette.AccentTint, 38);
        var marker = Box(bar, "navBar", new Vector2(0, 0), new Vector2(tabWidth / 2, 0), new Vector2(56, 8), new Vector2(0.5f, 0));
        Fill(marker, Palette.Accent, 4);

        // Created before the loop because the tab handlers capture it; its arrays and markers are
        // filled in at the end.
        var tabs = new MainPanelTabs { selectedColor = Palette.Accent, unselectedColor = Palette.Secondary };
        var labels = new List<Label>();
        var centres = new List<float>();
        for (int i = 0; i < Pages.Length; i++)
        {
            // A copy per turn, since the handlers would otherwise share the loop variable and all
            // pass 5, its value after the loop.
            int index = i;
            var tab = Box(bar, $"SelectTabButton{i}", new Vector2(0, 0.5f), new Vector2(i * tabWidth, 0), new Vector2(tabWidth, 110), new Vector2(0, 0.5f));
            Fill(tab, Color.Clear, 0, catchesInput: true);
            labels.Add(FitOneLine(Text(tab, "Label", uic.T(Pages[i].Tab), Palette.Label, Palette.Secondary, TextAlign.MiddleCenter, bold: true), tabWidth - 16));
            Bind(tab, () => tabs.SelectTabButton(index));
            centres.Add(i * tabWidth + tabWidth / 2);
        }

        var area = panel.AddChild("Pages");
        var rect = area.AddComponent<RectTransform>().Stretch();
        // On a stretched rectangle a negative size is an inset: 570 in total. The shift of (240 -
        // 330) / 2 = -45 then splits it into 330 at the top and 240 at the bottom.
        rect.SizeDelta = new Vector2(0, -HeaderHeight - FooterHeight);
        rect.AnchoredPosition = new Vector2(0, (FooterHeight - HeaderHeight) / 2);

        var pages = new List<Node>();
        var parents = new List<Node>();
        var placeholders = new List<Node>();
        for (int i = 0; i < Pages.Length; i++)
        {
            var page = Full(area, $"Page{i}");
            float top = 0;
            // The store page has a search field above its list, so its columns and placeholder
            // start 188 lower.
            if (i == 4)
            {
                Field(page, "searchStoreField", uic.T("Search stores"), Top, new Vector2(0, -24), 936);
                top = 188;
            }
            var list = Full(page, $"ListParent{i}");
            Columns(list, top);
            placeholders.Add(Placeholder(page, $"Placeholder{i}", uic.T(Pages[i].Empty), top));
            pages.Add(page);
            parents.Add(list);
        }

        // The AR list of a collection lives on the collections screen; its parent waits there.
        var arPage = Full(canvas, "ARListPage", active: false);
        var arList = Full(arPage, "ListParent5");
        Columns(arList, 0);
        // Becomes index 5 in the list parents and placeholders, which therefore have six entries
        // while the tabs have five pages.
        parents.Add(arList);
        placeholders.Add(Placeholder(arPage, "Placeholder5", uic.T("This collection has no targets yet."), 0));

        uic.uiTargetsListMotherParents = parents.ToArray();
        uic.placeholders = placeholders.ToArray();

        tabs.tabsText = labels.ToArray();
        tabs.pages = pages.ToArray();
        tabs.navBar = marker.GetComponent<RectTransform>()!;
        tabs.navOutline = outline.GetComponent<RectTransform>()!;
        tabs.tabCentres = centres.ToArray();
        panel.AddComponent(tabs);
        return new MainPanelNodes(panel, tabs, uic.uiTargetsListMotherParents, uic.placeholders);
    }

    /// <summary>
    /// Splits the list into two halves, each 60 narrower and shifted 18 inward. At a width of 1080
    /// the columns span 48 to 528 and 552 to 1032, leaving 24 between them. Shrinking by top and
    /// moving down by half of it lowers only the upper edge.
    /// </summary>
    static void Columns(Node list, float top)
    {
        for (int c = 0; c < 2; c++)
        {
            var column = list.AddChild($"Column{c}");
            var r = column.AddComponent<RectTransform>();
            r.AnchorMin = new Vector2(c * 0.5f, 0);
            r.AnchorMax = new Vector2(c * 0.5f + 0.5f, 1);
            r.SizeDelta = new Vector2(-60, -top);
            r.AnchoredPosition = new Vector2(c == 0 ? 18 : -18, -top / 2);
        }
    }

    /// <summary>
    /// Starts 120 below the top of the list area, so on the store page it sits at -308, clear of
    /// the search field.
    /// </summary>
    static Node Placeholder(Node page, string name, string text, float top)
    {
        var node = Box(page, name, Top, new Vector2(0, -top - 120), new Vector2(936, 760));
        Picture(node, "Image", Artwork.EmptyList, Top, Vector2.Zero, new Vector2(720, 448), 40);
        TextAt(node, "Text", text, Palette.Body, Palette.Secondary, Top, new Vector2(0, -490), new Vector2(800, 130), TextAlign.UpperCenter);
        return node;
    }
}
