/*
 * Builds the nodes of the store and collection screens once and stores them on the UiController,
 * which holds the references to panels, parents and templates. Build first sets the three
 * templates, then spaces the store search columns and binds the search field, and last creates the
 * store page and the collections panels. The columns must already be in
 * uiTargetsListMotherParents, and the search field and "ARListPage" must already be in the scene
 * to be found. The panels start inactive, and their buttons call back into the UiController or the
 * StorePanelController made here.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Native;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using Framelink.Stores;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>
/// The store screens: the store search field's binding and the store tile template of page 4;
/// the store page "storePanel" (photo, name, address, phones, tags, description, the link rows
/// under "socialsUrlParent" and the "OpenCollections" button); and "collectionsParentPanel" with
/// the collection list "collectionsListPanel" (tiles under "collectionElementParent") and the AR
/// list "collectionsARListPanel" (the two columns of page 5). Built above the footer, below the
/// popups.
/// </summary>
public static class StoreScreens
{
    public const float StoreTileHeight = 470, CollectionTileHeight = 560, LinkRowHeight = 110, ListTop = 250;
    /// <summary>
    /// The scrolling details get what these two leave of the 1920 reference height: 1920 - 620 -
    /// 250 = 1050.
    /// </summary>
    public const float PhotoHeight = 620, DetailsBottom = 250;

    public static void Build(Scene scene, Node canvas, UiController uic)
    {
        // An opener that is already registered is kept, so a caller can supply its own before
        // Build runs.
        if (scene.Services.Get<UrlOpener>() is null) scene.Services.Set(new UrlOpener(new XdgOpenLauncher(), null));
        uic.storeItemPrefab = StoreTile();
        uic.socialUrlPrefab = LinkRow();
        uic.collectionElementPrefab = CollectionTile();
        // Throws if the main panel's columns have not been created yet, so this has to run after
        // them.
        foreach (var column in uic.uiTargetsListMotherParents[UiController.StoreSearchPage].Children) Stack(column, 36);
        // The field is optional: when the node or its InputField is not found, the page is still
        // built, just without search.
        if (scene.Find("searchStoreField")?.GetComponent<InputField>() is { } field) field.OnValueChanged.Add(uic.SearchStores);

        StorePage(canvas, uic);
        Collections(canvas, uic, scene);
    }

    /// <summary>
    /// Does nothing to a column that already has a StackLayout, whose own spacing then wins over
    /// the argument. That makes a repeated call harmless.
    /// </summary>
    static void Stack(Node column, float spacing)
    {
        if (column.GetComponent<StackLayout>() is null) column.AddComponent(new StackLayout { Spacing = spacing, FitContent = false });
    }

    /// <summary>
    /// The template has no parent, so it is not part of the canvas. UiStoreItem receives the
    /// picture created here, and the button starts out not interactable.
    /// </summary>
    static Node StoreTile()
    {
        var tile = new Node("UiStoreItem");
        tile.AddComponent<RectTransform>().SizeDelta = new Vector2(0, StoreTileHeight);
        var picture = tile.AddComponent(new Image { CornerRadius = Palette.CardRadius, RaycastTarget = true });
        tile.AddComponent(new Button { Interactable = false });
        tile.AddComponent(new UiStoreItem { target_image = picture });
        return tile;
    }

    static Node LinkRow()
    {
        var row = new Node("UiLinkItem");
        row.AddComponent<RectTransform>().SizeDelta = new Vector2(0, LinkRowHeight);
        Fill(row, Palette.Surface, 28, catchesInput: true);
        var url = TextAt(row, "url", "", Palette.Label, Palette.Accent, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(860, LinkRowHeight));
        // TextAt takes no pivot, so it is set afterwards. With anchor and pivot both at the left
        // middle, the offset of 40 is the distance from the row's left edge to the text.
        url.Node.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        // A long address stays on one line, as the row has a fixed height.
        url.Wrap = false;
        row.AddComponent<Button>();
        row.AddComponent(new UiLinkItem { url = url });
        return row;
    }

    /// <summary>
    /// The picture takes 440 of the tile's 560 units, leaving 120 for the name. Artwork.EmptyList
    /// stands in the picture until another sprite is set.
    /// </summary>
    static Node CollectionTile()
    {
        var tile = new Node("CollectionItem");
        tile.AddComponent<RectTransform>().SizeDelta = new Vector2(0, CollectionTileHeight);
        Fill(tile, Palette.Surface, Palette.CardRadius, catchesInput: true);
        var picture = Box(tile, "collectionPicture", Top, Vector2.Zero, new Vector2(936, 440))
            .AddComponent(new Image { Sprite = Artwork.EmptyList, CornerRadius = Palette.CardRadius, RaycastTarget = false });
        var name = TextAt(tile, "collectionName", "", Palette.Heading, Palette.Text, Bottom, new Vector2(0, 60), new Vector2(860, 80), bold: true);
        tile.AddComponent<Button>();
        tile.AddComponent(new CollectionItem { collectionPicture = picture, collectionName = name });
        return tile;
    }

    static void StorePage(Node canvas, UiController uic)
    {
        var panel = Full(canvas, "storePanel", Palette.Background, active: false);
        // Lets the background take touches on the page's empty areas, so they do not reach the
        // screens drawn behind it.
        panel.GetComponent<Image>()!.RaycastTarget = true;
        uic.storePanel = panel;

        var photo = Box(panel, "image", Top, Vector2.Zero, new Vector2(1080, PhotoHeight)).AddComponent(new Image { RaycastTarget = false });
        IconButton(panel, "StoreBack", Artwork.Back, uic.OnOpenMainPanelClick, TopLeft, new Vector2(48, -64), 112, Palette.CameraControl, 0.46f);

        // The details scroll between the photo and the collections button, so long texts and many links stay reachable.
        var details = Box(panel, "storeDetails", Top, new Vector2(0, -PhotoHeight), new Vector2(1080, 1920 - PhotoHeight - DetailsBottom));
        // Only the width is fixed here; the height starts at 0 and the content is a stack, unlike
        // the details box, whose height is the visible window.
        var content = Box(details, "storeDetailsContent", Top, Vector2.Zero, new Vector2(1080, 0));
        content.AddComponent(new StackLayout { Spacing = 12, Padding = new Insets(72, 72, 40, 40) });
        details.AddComponent(new ScrollRect { Content = content.GetComponent<RectTransform>() });

        // Adds one empty label to the stack. Lines appear in the order of the calls, so moving a
        // call below moves the line on the page.
        Label Line(string name, float height, float size, Color color, bool bold = false)
        {
            var label = Text(content, name, "", size, color, TextAlign.UpperLeft, bold);
            label.Rect.SizeDelta = new Vector2(0, height);
            return label;
        }

        var name = Line("name", 90, Palette.Title, Palette.Text, bold: true);
        var address = Line("address", 60, Palette.Body, Palette.Secondary);
        var number = Line("number", 56, Palette.Label, Palette.Text);
        var tagline = Line("tagline", 56, Palette.Label, Palette.Accent, bold: true);
        var description = Line("description", 60, Palette.Body, Palette.Text);

        // Added last, so the link rows come after the description and scroll with the text. It has
        // a stack of its own, which lets the rows be handled apart from the labels.
        var links = content.AddChild("socialsUrlParent");
        links.AddComponent<RectTransform>();
        links.AddComponent(new StackLayout { Spacing = 16, Padding = new Insets(0, 0, 24, 0) });
        uic.socialsUrlParent = links;

        // Must exist before the button below, which binds to this instance's OpenCollections.
        var page = panel.AddComponent(new StorePanelController
        {
            image = photo,
            name = name,
            description = description,
            address = address,
            number = number,
            tagline = tagline,
            uic = uic,
        });
        uic.storePanelController = page;
        Primary(panel, "OpenCollections", uic.T("Collections"), page.OpenCollections, Bottom, new Vector2(0, 72 + Palette.ButtonHeight / 2), 936);
    }

    /// <summary>
    /// Both lists sit in one parent, and all three nodes start inactive: a list is visible only
    /// when the parent and that list are both active.
    /// </summary>
    static void Collections(Node canvas, UiController uic, Scene scene)
    {
        var parent = Full(canvas, "collectionsParentPanel", Palette.Background, active: false);
        parent.GetComponent<Image>()!.RaycastTarget = true;
        uic.collectionsParentPanel = parent;

        var list = Full(parent, "collectionsListPanel", active: false);
        uic.collectionsListPanel = list;
        Header(list, uic.T("Collections"), "CollectionsBack", uic.OnOpenMainPanelClick);
        var area = Full(list, "collectionsScroll");
        var rect = area.GetComponent<RectTransform>()!;
        // The area is stretched, so SizeDelta is relative to the parent: 1080 - 144 = 936 wide and
        // 250 shorter. Shrinking about the centre takes 125 from each end, and the shift of -125
        // below moves the whole gap to the top, where the header is.
        rect.SizeDelta = new Vector2(-144, -ListTop);
        rect.AnchoredPosition = new Vector2(0, -ListTop / 2);
        var content = Box(area, "collectionElementParent", Top, Vector2.Zero, new Vector2(936, 0), new Vector2(0.5f, 1));
        content.AddComponent(new StackLayout { Spacing = 36 });
        area.AddComponent(new ScrollRect { Content = content.GetComponent<RectTransform>() });
        uic.collectionElementParent = content;

        var arList = Full(parent, "collectionsARListPanel", active: false);
        uic.collectionsARListPanel = arList;
        Header(arList, uic.T("Collection"), "OpenStoreCollectionsListPanelClick", uic.OpenStoreCollectionsListPanelClick);
        // Page 5's columns and placeholder were made with the main panel; they live here.
        if (scene.Find("ARListPage") is { } arPage)
        {
            // Moves the existing node with its children, so references to the columns stay valid.
            // Once it is activated below, its visibility follows the AR list panel.
            arPage.SetParent(arList);
            var r = arPage.GetComponent<RectTransform>()!;
            // Same trick as for the collection list, but at full width.
            r.SizeDelta = new Vector2(0, -ListTop);
            r.AnchoredPosition = new Vector2(0, -ListTop / 2);
            arPage.SetActive(true);
            foreach (var column in uic.uiTargetsListMotherParents[UiController.ArListPage].Children) Stack(column, 36);
        }
    }

    /// <summary>
    /// Gives both list panels the same top bar; the caller chooses where the back button leads.
    /// </summary>
    static void Header(Node panel, string title, string backName, Action back)
    {
        IconButton(panel, backName, Artwork.Back, back, TopLeft, new Vector2(48, -64), 112, Palette.AccentTint, 0.46f, Palette.Accent);
        TextAt(panel, "Title", title, Palette.Title, Palette.Text, TopLeft, new Vector2(190, -72), new Vector2(800, 96), bold: true);
    }
}
