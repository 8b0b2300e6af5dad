using System.Collections;
using Framelink.Backend;
using Framelink.Library;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Net;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;
using Framelink.Platform.Tweens;
using Framelink.Platform.Ui;
using Microsoft.Extensions.Logging;

namespace Framelink.Shell;

/// <summary>
/// The four target pages of the main panel: 0 the user's active targets, 1 the targets shared
/// with the user, 2 the inactive ones (each from its backend list), 3 the local list. Tiles go
/// into the page's two columns in turn and appear one by one, each once both its pictures are in;
/// downloads run strictly one after the other.
/// </summary>
public sealed partial class UiController
{
    public const int LocalPage = 3;
    public const double TileFadeDuration = 0.3;
    public const int TileTextureSize = 240;

    /// <summary>Backend list of pages 0 to 2.</summary>
    public static readonly string[] TargetListPaths = ["/target/list/active", "/target/shared/list", "/target/list/inactive"];

    /// <summary>The target tile template; carries a <see cref="UiTargetItem"/>.</summary>
    public Node? uiTargetPrefab;

    /// <summary>Per target page, the spinner shown while its list loads.</summary>
    public Node[] targetListSpinners = [];

    readonly Routine?[] targetListLoads = new Routine?[LocalPage + 1];

    /// <summary>
    /// Clears page <paramref name="tab"/> (0 to 3) and fills it anew. A load of the same page still
    /// running is stopped first, so a page shown and selected in one go never gets its tiles twice.
    /// </summary>
    public void LoadTargetList(int tab, Node parent)
    {
        if (tab is < 0 or > LocalPage)
            throw new ArgumentOutOfRangeException(nameof(tab), tab, "Target lists are pages 0 to 3; the store pages load their own lists.");
        foreach (var placeholder in placeholders) placeholder.SetActive(false);
        foreach (var column in parent.Children)
            foreach (var tile in column.Children.ToArray())
                tile.Destroy();
        StopRoutine(targetListLoads[tab]);
        targetListLoads[tab] = StartRoutine(LoadTargetListEnum(tab, parent));
    }

    /// <summary>
    /// At logout: stops every page's load and removes the tiles and the selection, so whoever
    /// signs in next never glimpses the last account's targets before their own pages load.
    /// </summary>
    public void ClearTargetPages()
    {
        for (int tab = 0; tab <= LocalPage && tab < uiTargetsListMotherParents.Length; tab++)
        {
            StopRoutine(targetListLoads[tab]);
            foreach (var column in uiTargetsListMotherParents[tab].Children)
                foreach (var tile in column.Children.ToArray())
                    tile.Destroy();
        }
        selectedTargetObj = null;
        selectedTargetGameobj = null;
        selectedTargetId = 0;
        if (sharedUsersListParent is not null)
            foreach (var row in sharedUsersListParent.Children.ToArray()) row.Destroy();
    }

    /// <summary>True while page <paramref name="tab"/> is still loading.</summary>
    public bool IsLoadingTargetList(int tab) => targetListLoads[tab] is { IsRunning: true };

    IEnumerator LoadTargetListEnum(int tab, Node parent)
    {
        var spinner = tab < targetListSpinners.Length ? targetListSpinners[tab] : null;
        spinner?.SetActive(true);
        try
        {
            var steps = FillTargetPage(tab, parent);
            while (steps.MoveNext()) yield return steps.Current;
        }
        finally
        {
            spinner?.SetActive(false);
        }
    }

    IEnumerator FillTargetPage(int tab, Node parent)
    {
        yield return Wait.EndOfFrame;
        if (tab == LocalPage)
        {
            ShowLocalTiles(parent);
            yield break;
        }
        yield return WaitForBackend();
        if (BackendFailure is { } down)
        {
            log.LogWarning("Target list {Tab} not loaded: {Error}", tab, down);
            yield break;
        }
        var request = BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(baseUrl + TargetListPaths[tab]));
        yield return request.Wait();
        var answer = BackendAnswer.FromJson(request);
        JsonData[] items = [];
        string unreadable = "";
        if (!answer.Ok || !answer.TryRead(j => j["data"].Items.ToArray(), out items, out unreadable))
        {
            log.LogWarning("Target list {Tab} failed: {Error}", tab, answer.Ok ? unreadable : answer.FailureText);
            yield break;
        }
        log.LogInformation("Target list {Tab}: {Count} targets", tab, items.Length);
        if (items.Length == 0)
        {
            ShowPlaceholder(tab);
            yield break;
        }

        int column = 0;
        foreach (var item in items)
        {
            var tile = MakeTile(parent, column, active: false);
            column = 1 - column;
            if (!TryRead(item, tab, out var record, out string targetFile, out string previewFile))
            {
                log.LogWarning("Target list {Tab}: an item could not be read: {Item}", tab, item.ToString());
                continue;
            }
            var pictures = new TilePictures();
            yield return DownloadTilePictures(targetFile, previewFile, pictures);
            if (pictures.Target is not { } targetBytes || pictures.Preview is not { } previewBytes) continue;
            var picture = new Texture(TileTextureSize, TileTextureSize, "preview");
            if (!ImageCodec.TryDecodeInto(picture, previewBytes))
                log.LogWarning("Preview picture {Url} is no picture", previewFile);
            tile.ShowPreview(picture);
            tile.SetRecord(record);
            tile.SetTargetPicture(targetBytes);
            FadeIn(tile);
        }
    }

    /// <summary>A listed tile's two pictures as they arrive, one download after the other.</summary>
    sealed class TilePictures
    {
        public byte[]? Target, Preview;
    }

    /// <summary>
    /// Downloads a tile's target picture, then its preview (strictly one after the other); leaves
    /// <paramref name="into"/> empty, and logs why, when either fails.
    /// </summary>
    IEnumerator DownloadTilePictures(string targetFile, string previewFile, TilePictures into)
    {
        var target = BackendRequest.SendAuthorized(BackendRequest.AuthorizedGet(targetFile));
        yield return target.Wait();
        if (!target.Succeeded)
        {
            log.LogWarning("Target picture {Url} failed: {Error}", targetFile, target.Error);
            yield break;
        }
        var preview = BackendRequest.SendAuthorized(BackendRequest.AuthorizedGet(previewFile));
        yield return preview.Wait();
        if (!preview.Succeeded)
        {
            log.LogWarning("Preview picture {Url} failed: {Error}", previewFile, preview.Error);
            yield break;
        }
        (into.Target, into.Preview) = (target.Bytes, preview.Bytes);
    }

    /// <summary>Shows a filled tile, fading its picture in.</summary>
    static void FadeIn(UiTargetItem tile)
    {
        tile.target_image.Color = new Color(0, 0, 0, 0);
        tile.Node.SetActive(true);
        tile.target_image.ColorTo(Color.White, TileFadeDuration);
    }

    /// <summary>A list item as a listed record; false when a member the tile needs is missing or of the wrong kind.</summary>
    static bool TryRead(JsonData item, int tab, out TargetObj record, out string targetFile, out string previewFile)
    {
        record = new TargetObj();
        targetFile = previewFile = "";
        try
        {
            int id = item["id"].AsInt();
            targetFile = item["target_file"].AsText();
            previewFile = item["link_preview"].AsText();
            record.privacy = item["access_type"].AsInt() != 0;
            record.active = item["status"].AsInt() != 0;
            if (tab == 1)
            {
                record.shared = true;
                record.emailFrom = item["email"].AsText();
            }
            if (item.TryGet("objects", out var objects) && objects.IsArray && objects.Count > 0) record.objType = objects[0]["type"].AsText();
            if (item.TryGet("name", out var name) && !name.IsNull && name.AsText().Length > 0) record.targetName = name.AsText();
            record.local = false;
            record.targetId = id;
            return true;
        }
        catch (JsonReadException)
        {
            return false;
        }
    }

    /// <summary>The local page: a tile per record whose target picture exists; the others leave the list in memory.</summary>
    void ShowLocalTiles(Node parent)
    {
        if (localTargets.Count == 0)
        {
            ShowPlaceholder(LocalPage);
            return;
        }
        int column = 0;
        foreach (var record in localTargets.ToArray())
        {
            if (!File.Exists(record.targetImagePath))
            {
                localTargets.Remove(record);
                continue;
            }
            var tile = MakeTile(parent, column, active: true);
            tile.SetTargetPictureFile(record.targetImagePath);
            tile.ShowPreview(File.Exists(record.targetPreviewPath) ? ImageCodec.LoadFile(record.targetPreviewPath, TileTextureSize * 2, log) : null);
            record.local = true;
            tile.SetRecord(record);
            column = 1 - column;
        }
    }

    UiTargetItem MakeTile(Node parent, int column, bool active)
    {
        var template = uiTargetPrefab ?? throw new InvalidOperationException("UiController.uiTargetPrefab is not set in the scene.");
        var node = Templates.Instantiate(template, parent.Children[column]);
        node.SetActive(active);
        return node.GetComponent<UiTargetItem>()
            ?? throw new InvalidOperationException($"The tile template '{template.Name}' carries no UiTargetItem.");
    }

    /// <summary>Shows a page's empty-list placeholder, its picture and texts fading in over 0.3 s.</summary>
    public void ShowPlaceholder(int tab)
    {
        var node = placeholders[tab];
        node.SetActive(true);
        node.GetComponent<PlaceHolderGraphics>()?.FadeIn(TileFadeDuration);
    }
}
