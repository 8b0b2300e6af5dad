using System.Collections;
using Framelink.Backend;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Net;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;
using Framelink.Platform.Tweens;
using Framelink.Platform.Ui;
using Framelink.Stores;
using Microsoft.Extensions.Logging;

namespace Framelink.Shell;

/// <summary>
/// Store search and the store page. The search runs whenever the query's length is a multiple of
/// three and lists the matching stores as picture tiles in the two columns of page 4; a tile
/// opens the store's page. A newer search (or page load) stops one still running, so the columns
/// never mix the tiles of two answers and the page never shows an older store over a newer one.
/// </summary>
public sealed partial class UiController
{
    public const int StoreSearchPage = 4;
    public const double StoreTileFade = 0.3;

    /// <summary>The store tile template; carries a <see cref="UiStoreItem"/>.</summary>
    public Node? storeItemPrefab;

    /// <summary>The link row template of the store page; carries a <see cref="UiLinkItem"/>.</summary>
    public Node? socialUrlPrefab;
    public Node? socialsUrlParent;
    public StorePanelController? storePanelController;

    Routine? storeSearch;
    Routine? storeInfoLoad;

    /// <summary>Searches stores started so far (for tools and tests).</summary>
    public int StoreSearchesStarted { get; private set; }

    /// <summary>A store search, or a store page's load, is still running.</summary>
    public bool IsSearchingStores => storeSearch is { IsRunning: true };
    public bool IsLoadingStoreInfo => storeInfoLoad is { IsRunning: true };

    /// <summary>The search rule, bound to the store search field: only lengths 0, 3, 6 … search.</summary>
    public void SearchStores(Label query) => SearchStores(query.Text);

    public void SearchStores(string query)
    {
        var results = uiTargetsListMotherParents[StoreSearchPage];
        if (results.Children[0].Children.Count == 0) Show(placeholders[StoreSearchPage]);
        if (new System.Globalization.StringInfo(query).LengthInTextElements % 3 != 0) return;
        foreach (var placeholder in placeholders) Hide(placeholder);
        foreach (var column in results.Children)
            foreach (var tile in column.Children.ToArray())
                tile.Destroy();
        StopRoutine(storeSearch);
        StoreSearchesStarted++;
        storeSearch = StartRoutine(SearchStoresEnum(query));
    }

    IEnumerator SearchStoresEnum(string query)
    {
        yield return Wait.EndOfFrame;
        yield return WaitForBackend();
        if (BackendFailure is { } down)
        {
            log.LogWarning("Store search not sent: {Error}", down);
            yield break;
        }
        var request = BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(baseUrl + searchStoreItemsUrl, new WebForm().AddField("query", query)));
        yield return request.Wait();
        var answer = BackendAnswer.FromJson(request);
        JsonData[] stores = [];
        if (!answer.Ok || !answer.TryRead(j => j["data"].Items.ToArray(), out stores, out _))
        {
            log.LogWarning("Store search failed: {Error}", answer.Ok ? "the answer has no list of stores" : answer.FailureText);
            yield break;
        }
        log.LogInformation("Store search: {Count} stores", stores.Length);
        var placeholder = placeholders[StoreSearchPage];
        if (stores.Length == 0)
        {
            Show(placeholder);
            yield break;
        }
        Hide(placeholder);

        var columns = uiTargetsListMotherParents[StoreSearchPage].Children;
        int column = 0;
        foreach (var store in stores)
        {
            var node = Templates.Instantiate(storeItemPrefab ?? throw new InvalidOperationException("UiController.storeItemPrefab is not set in the scene."), columns[column]);
            node.SetActive(false);
            column = 1 - column;
            var id = store.TryGet("id", out var idValue) ? idValue.AsText() : "";
            if (FirstPhoto(store) is not { } photo) continue;
            var download = BackendRequest.SendAuthorized(BackendRequest.AuthorizedGet(photo));
            yield return download.Wait();
            if (!download.Succeeded || ImageCodec.Decode(download.Bytes, name: "store") is not { } picture)
            {
                log.LogWarning("Store picture {Url} failed: {Error}", photo, download.Error ?? "not a picture");
                continue;
            }
            var tile = node.GetComponent<UiStoreItem>()!;
            tile.target_image.Sprite = picture;
            if (tile.target_image.Node.GetComponent<Button>() is { } button) button.Interactable = true;
            tile.id = id;
            tile.target_image.Color = new Color(0, 0, 0, 0);
            node.SetActive(true);
            tile.target_image.ColorTo(Color.White, StoreTileFade);
        }
    }

    /// <summary>The URL of a store's first picture (<c>photos.image[0]</c>), or null when it has none.</summary>
    static string? FirstPhoto(JsonData store)
    {
        if (!store.TryGet("photos", out var photos) || !photos.TryGet("image", out var images) || !images.IsArray || images.Count == 0) return null;
        var first = images[0];
        return first.IsNull ? null : first.AsText() is { Length: > 0 } url ? url : null;
    }

    /// <summary>Loads store <paramref name="id"/> into the store page and opens it; a load still running is stopped.</summary>
    public void LoadStoreInfo(string id)
    {
        StopRoutine(storeInfoLoad);
        storeInfoLoad = StartRoutine(LoadStoreInfoEnum(id));
    }

    IEnumerator LoadStoreInfoEnum(string id)
    {
        yield return Wait.EndOfFrame;
        ShowLoadingPopup(LoadingStyle.Dimmed);
        yield return WaitForBackend();
        if (BackendFailure is { } down)
        {
            errorText.Text = down;
            OpenError();
            yield break;
        }
        var request = BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(baseUrl + getStoreInfoUrl, new WebForm().AddField("branch_id", id)));
        yield return request.Wait();
        var answer = BackendAnswer.FromEnvelope(request);
        StoreInfo info = default;
        string unreadable = "";
        if (!answer.Ok || !answer.TryRead(j => StoreInfo.Read(j["data"]), out info, out unreadable))
        {
            errorText.Text = answer.Ok ? unreadable : answer.FailureText;
            OpenError();
            yield break;
        }

        var page = storePanelController ?? throw new InvalidOperationException("UiController.storePanelController is not set in the scene.");
        page.id = info.Id;
        page.name.Text = info.Name;
        page.address.Text = info.Address;
        page.number.Text = StoreText.Phones(info.Phones);
        page.tagline.Text = StoreText.Tags(info.Tags);
        if (socialsUrlParent is not null)
        {
            foreach (var row in socialsUrlParent.Children.ToArray()) row.Destroy();
            foreach (var link in info.Links)
                Templates.Instantiate(socialUrlPrefab ?? throw new InvalidOperationException("UiController.socialUrlPrefab is not set in the scene."), socialsUrlParent)
                    .GetComponent<UiLinkItem>()!.url.Text = link;
        }
        page.description.Text = info.Description;
        page.FitDescription();

        if (info.Photo is { } photo)
        {
            var download = BackendRequest.SendAuthorized(BackendRequest.AuthorizedGet(photo));
            yield return download.Wait();
            // A picture that does not come (or does not decode) leaves none rather than the previous store's.
            var picture = download.Succeeded ? ImageCodec.Decode(download.Bytes, name: "store photo") : null;
            if (picture is null) log.LogWarning("Store photo {Url} failed: {Error}", photo, download.Error ?? "not a picture");
            page.SetPhoto(picture);
        }
        else page.SetPhoto(null);
        OpenStorePanelClick();
    }

    public void OpenStorePanelClick() => BeginOverlay("OpenStorePanel", 0, true);

    /// <summary>What the store page shows of a "/common/branch/info" answer's <c>data</c>.</summary>
    readonly record struct StoreInfo(string Id, string Name, string Address, string Description, string[] Phones, string[] Tags, string[] Links, string? Photo)
    {
        public static StoreInfo Read(JsonData data) => new(
            data["id"].AsText(),
            data["name"].AsText(),
            data["address"].AsText(),
            data["description"].AsText(),
            Texts(data["phones"]),
            Texts(data["tags"]),
            Texts(data["network_links"]),
            FirstPhoto(data));

        static string[] Texts(JsonData list) => list.IsNull ? [] : list.Items.Select(i => i.AsText()).ToArray();
    }
}
