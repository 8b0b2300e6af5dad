/*
 * Fills two lists from the backend and opens the panel of each. Each public load method stops its
 * own previous routine and starts a new one, which shows the loading popup, clears the old tiles,
 * waits for the backend, posts a form and turns the answer into tiles. Pictures are downloaded one
 * after another, so tiles keep the answer's order and the panel opens only once the last one is
 * handled. A failed load ends in FailList and leaves its panel unopened.
 */
using System.Collections;
using Framelink.Backend;
using Framelink.Library;
using Framelink.Platform.Graphics;
using Framelink.Platform.Tweens;
using Framelink.Platform.Media;
using Framelink.Platform.Net;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;
using Framelink.Stores;
using Microsoft.Extensions.Logging;

namespace Framelink.Shell;

/// <summary>
/// A store's collections: the list of collection tiles (picture and name) under the loading
/// popup, and a collection's AR list, whose tiles place their target on a surface. An empty list
/// is told in the error popup. A newer load of either list stops the one still running.
/// </summary>
public sealed partial class UiController
{
    /// <summary>
    /// Serves both as the index into uiTargetsListMotherParents and as the page TryRead is told to
    /// read for, so the two uses must stay in step.
    /// </summary>
    public const int ArListPage = 5;
    public const string EmptyCollectionText = "Упс! Тут пока пусто, попробуйте позже";

    /// <summary>The collection tile template; carries a <see cref="CollectionItem"/>.</summary>
    public Node? collectionElementPrefab;
    /// <summary>
    /// Every child is destroyed at the start of a load, so nothing permanent may be placed under
    /// this node. Null is passed over while clearing but throws once there is a tile to make.
    /// </summary>
    public Node? collectionElementParent;

    /// <summary>
    /// One handle per list, so that starting one load leaves the other running.
    /// </summary>
    Routine? collectionsLoad;
    Routine? arListLoad;

    public void LoadStoreCollections(string storeId)
    {
        // Must come before the start: two running loads would both add tiles under the same
        // parent.
        StopRoutine(collectionsLoad);
        collectionsLoad = StartRoutine(LoadStoreCollectionsEnum(storeId));
    }

    IEnumerator LoadStoreCollectionsEnum(string storeId)
    {
        ShowLoadingPopup(LoadingStyle.Dimmed);
        yield return Wait.EndOfFrame;
        // Loops over a copy, since destroying a tile may change the list of children.
        if (collectionElementParent is { } parent)
            foreach (var tile in parent.Children.ToArray()) tile.Destroy();
        var form = new WebForm().AddField("branch_id", storeId);
        // Cleared by the finally below, on each yield break and on a throw as well as at the
        // normal end.
        isRequesting = true;
        try
        {
            yield return Wait.EndOfFrame;
            yield return WaitForBackend();
            // The wait ending does not mean the backend is there, so the failure is checked before
            // anything is sent.
            if (BackendFailure is { } down)
            {
                FailList(down);
                yield break;
            }
            var request = BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(baseUrl + getCollectionsUrl, form));
            yield return request.Wait();
            var answer = BackendAnswer.FromEnvelope(request);
            JsonData[] collections = [];
            string unreadable = "";
            // TryRead runs only on an Ok answer, so if Ok is still true inside the block the data
            // was unreadable, and otherwise the request itself failed. The text shown is picked
            // the same way.
            if (!answer.Ok || !answer.TryRead(j => j["data"].Items.ToArray(), out collections, out unreadable))
            {
                FailList(answer.Ok ? unreadable : answer.FailureText);
                yield break;
            }
            if (collections.Length == 0)
            {
                FailList(EmptyCollectionText);
                yield break;
            }
            foreach (var collection in collections)
            {
                var node = Templates.Instantiate(collectionElementPrefab ?? throw new InvalidOperationException("UiController.collectionElementPrefab is not set in the scene."),
                    collectionElementParent ?? throw new InvalidOperationException("UiController.collectionElementParent is not set in the scene."));
                var tile = node.GetComponent<CollectionItem>()!;
                tile.uic = this;
                yield return Wait.EndOfFrame;
                // A photo that is missing, null or empty skips the download. The tile stays in the
                // list with its name, as it does when the download fails.
                if (collection.TryGet("photo", out var photo) && !photo.IsNull && photo.AsText() is { Length: > 0 } url)
                {
                    var download = BackendRequest.SendAuthorized(BackendRequest.AuthorizedGet(url));
                    yield return download.Wait();
                    if (download.Succeeded && ImageCodec.Decode(download.Bytes, name: "collection") is { } picture)
                        tile.collectionPicture.Sprite = picture;
                    else
                        log.LogWarning("Collection picture {Url} failed: {Error}", url, download.Error ?? "not a picture");
                }
                tile.collectionName.Text = collection.TryGet("name", out var name) && !name.IsNull ? name.AsText() : "";
                tile.collectionID = collection.TryGet("id", out var id) ? id.AsText() : "";
            }
            OpenStoreCollectionsListPanelClick();
        }
        finally
        {
            isRequesting = false;
        }
    }

    /// <summary>Loads collection <paramref name="collectionId"/>'s AR list and opens it; a load still running is stopped.</summary>
    public void LoadARListCollection(string collectionId)
    {
        StopRoutine(arListLoad);
        arListLoad = StartRoutine(LoadARListCollectionEnum(collectionId));
    }

    IEnumerator LoadARListCollectionEnum(string collectionId)
    {
        ShowLoadingPopup(LoadingStyle.Dimmed);
        yield return Wait.EndOfFrame;
        var parent = uiTargetsListMotherParents[ArListPage];
        // The parent's direct children are the lists that hold the tiles; they are kept and only
        // their contents go.
        foreach (var list in parent.Children)
            foreach (var old in list.Children.ToArray())
                old.Destroy();
        yield return WaitForBackend();
        if (BackendFailure is { } down)
        {
            FailList(down);
            yield break;
        }
        var request = BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(baseUrl + loadCollectionInfoUrl, new WebForm().AddField("collection_id", collectionId)));
        yield return request.Wait();
        var answer = BackendAnswer.FromEnvelope(request);
        JsonData[] targets = [];
        string unreadable = "";
        if (!answer.Ok || !answer.TryRead(j => j["data"]["targets"].Items.ToArray(), out targets, out unreadable))
        {
            FailList(answer.Ok ? unreadable : answer.FailureText);
            yield break;
        }
        if (targets.Length == 0)
        {
            FailList(EmptyCollectionText);
            yield break;
        }

        int column = 0;
        foreach (var target in targets)
        {
            var tile = MakeTile(parent, column, active: false);
            // Flips between 0 and 1 before any skip, so a skipped target still uses its turn: with
            // three targets and the second unreadable, the first and third both go to column 0.
            column = 1 - column;
            // A collection's targets read as a target page's (not the shared page's) items.
            if (!TryRead(target, ArListPage, out var record, out var targetFile, out var previewFile))
            {
                log.LogWarning("Collection {Id}: a target could not be read: {Item}", collectionId, target.ToString());
                continue;
            }
            // An iterator cannot have out parameters, so the download routine hands back its
            // results through this object.
            var pictures = new TilePictures();
            yield return DownloadTilePictures(targetFile, previewFile, pictures);
            // Both pictures are required; without either, the tile is left as made, inactive and
            // without a record.
            if (pictures.Target is not { } targetBytes || pictures.Preview is not { } previewBytes) continue;
            // Set before SetRecord, so the tile is given the record with this value.
            record.local = false;
            tile.ShowPreview(ImageCodec.Decode(previewBytes, TileTextureSize * 2, "preview"));
            tile.SetRecord(record);
            tile.SetTargetPicture(targetBytes);
            tile.directlyOpen = true;
            FadeIn(tile);
        }
        OpenARListCollectionPanelClick();
    }

    /// <summary>
    /// Does not end the calling routine; callers must yield break afterwards or they would go on to
    /// build tiles.
    /// </summary>
    void FailList(string text)
    {
        errorText.Text = text;
        OpenError();
    }

    /// <summary>
    /// Loads nothing itself: it shows whatever tiles the last load left.
    /// </summary>
    public void OpenStoreCollectionsListPanelClick() => BeginOverlay("OpenStoreCollectionsListPanel", 0, true);

    public void OpenARListCollectionPanelClick() => BeginOverlay("OpenARListCollectionPanel", 0, true);
}
