using System.Collections;
using Framelink.Backend;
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
    public const int ArListPage = 5;
    public const string EmptyCollectionText = "Упс! Тут пока пусто, попробуйте позже";

    /// <summary>The collection tile template; carries a <see cref="CollectionItem"/>.</summary>
    public Node? collectionElementPrefab;
    public Node? collectionElementParent;

    Routine? collectionsLoad;

    public void LoadStoreCollections(string storeId)
    {
        StopRoutine(collectionsLoad);
        collectionsLoad = StartRoutine(LoadStoreCollectionsEnum(storeId));
    }

    IEnumerator LoadStoreCollectionsEnum(string storeId)
    {
        ShowLoadingPopup(LoadingStyle.Dimmed);
        yield return Wait.EndOfFrame;
        if (collectionElementParent is { } parent)
            foreach (var tile in parent.Children.ToArray()) tile.Destroy();
        var form = new WebForm().AddField("branch_id", storeId);
        isRequesting = true;
        try
        {
            yield return Wait.EndOfFrame;
            yield return WaitForBackend();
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

    void FailList(string text)
    {
        errorText.Text = text;
        OpenError();
    }

    public void OpenStoreCollectionsListPanelClick() => BeginOverlay("OpenStoreCollectionsListPanel", 0, true);

    public void OpenARListCollectionPanelClick() => BeginOverlay("OpenARListCollectionPanel", 0, true);
}
