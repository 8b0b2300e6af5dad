/*
 * Takes the store tab through one long visit on the demo backend: a typed search, the found
 * store's page, a link, its collections, and then another store loaded into the same page. The
 * test signs in by putting the fixture's token into the static UiController.access_token, without
 * the sign-in screens. ShownTiles and LinkTexts read the results from the scene's nodes and leave
 * out destroyed ones. Steps build on each other, so their order matters.
 */
using Framelink.Platform.Native;
using Framelink.Shell;
using Framelink.Stores;
using Framelink.Tests.Ar;
using Framelink.Tests.Shell;

namespace Framelink.Tests.Stores;

/// <summary>Stores as a user meets them, against the companion backend with its demo stores.</summary>
[Collection(SignInState.Name)]
public sealed class StoreJourneyTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    /// <summary>
    /// The search page's children are columns and the tiles are their children. A tile that is
    /// present but inactive is left out.
    /// </summary>
    static IEnumerable<UiStoreItem> ShownTiles(ShellFixture f) =>
        f.Uic.uiTargetsListMotherParents[UiController.StoreSearchPage].Children.SelectMany(c => c.Children)
            .Where(n => !n.IsDestroyed && n.ActiveSelf).Select(n => n.GetComponent<UiStoreItem>()!);

    [Fact]
    public async Task Typing_caf_finds_the_cafe_whose_page_and_collections_open_and_a_second_store_shows_only_its_links()
    {
        UiController.access_token = demo.AccessToken;
        await using var f = new ShellFixture(demo.Server.BaseUrl);
        f.Uic.OpenUI();
        f.Harness.Click("SelectTabButton4");
        f.RunSeconds(0.6);

        f.Harness.Type("searchStoreField", "c");
        f.Harness.Type("searchStoreField", "a");
        f.Harness.Step(5);
        // Two letters start no search even after five frames; the third starts one at once, with
        // no frame between typing and check.
        Assert.Equal(0, f.Uic.StoreSearchesStarted);
        f.Harness.Type("searchStoreField", "f");
        Assert.Equal(1, f.Uic.StoreSearchesStarted);
        Assert.True(f.Pump(() => ShownTiles(f).Any()));
        var cafe = Assert.Single(ShownTiles(f));
        // The tile fades in, so the click waits until the fade is over, with a tenth of a second
        // to spare.
        f.RunSeconds(UiController.StoreTileFade + 0.1);

        f.Harness.Click("UiStoreItem");
        Assert.True(f.Pump(() => f.Shown("storePanel")));
        // The same controller serves the second store further down, so the reference stays good.
        var page = f.Uic.storePanelController!;
        Assert.Equal(cafe.id, page.id);
        Assert.Equal("Neon Cafe", page.name.Text);
        Assert.Equal("48 Lantern Road, Docklands", page.address.Text);
        Assert.Equal("+1 555 0300,+1 555 0301,+1 555 0302", page.number.Text);
        // Each tag is followed by a comma, the last one too, while the phone numbers have commas
        // only between them.
        Assert.Equal("coffee,music,nights,", page.tagline.Text);
        Assert.Equal(["https://example.com/neon-cafe", "https://video.example/neoncafe", "https://social.example/@neoncafe"], LinkTexts(f));
        Assert.NotNull(page.image.Sprite);
        Assert.False(f.Shown("loadingPopup"));

        // A link row hands its address to the desktop's safe opener.
        var opened = new List<string>();
        // Replaced before the click, so the address lands in the list and no browser starts.
        f.Host.Scene.Services.Set(new UrlOpener(new Launcher(opened)));
        f.Harness.Click("UiLinkItem");
        Assert.Equal(["https://example.com/neon-cafe"], opened);

        f.Harness.Click("OpenCollections");
        Assert.True(f.Pump(() => f.Shown("collectionsListPanel")));
        f.RunSeconds(0.6);
        var collections = f.Uic.collectionElementParent!.Children.Select(n => n.GetComponent<CollectionItem>()!).ToArray();
        Assert.NotEmpty(collections);
        Assert.All(collections, c => Assert.True(c.collectionName.Text.Length > 0 && c.collectionID.Length > 0));
        // Each collection must have a picture other than the empty-list artwork.
        Assert.All(collections, c => Assert.NotSame(Scenes.Artwork.EmptyList, c.collectionPicture.Sprite));
        Assert.False(f.Uic.isRequesting);

        // Another store's page replaces the links, it does not add to them.
        f.Uic.SearchStores("Elm");
        Assert.True(f.Pump(() => ShownTiles(f).Any()));
        f.Uic.LoadStoreInfo(Assert.Single(ShownTiles(f)).id);
        // The panel is open already, so the new name is the sign that the second store has
        // arrived.
        Assert.True(f.Pump(() => page.name.Text == "Corner Books & Prints"));
        f.Harness.Step();
        Assert.Equal(["https://example.com/corner-books"], LinkTexts(f));
    }

    /// <summary>
    /// Reports success for each address, so the opener has no failure to deal with.
    /// </summary>
    sealed class Launcher(List<string> opened) : IDesktopLauncher
    {
        public bool Launch(string address, out string error)
        {
            opened.Add(address);
            error = "";
            return true;
        }
    }

    static string[] LinkTexts(ShellFixture f) =>
        f.Uic.socialsUrlParent!.Children.Where(n => !n.IsDestroyed).Select(n => n.GetComponent<UiLinkItem>()!.url.Text).ToArray();
}
