using Framelink.Platform.Graphics;
using Framelink.Platform.Input;
using Framelink.Platform.Native.Gallery;
using Framelink.Platform.Native.Permissions;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Native.Dialogs;

/// <summary>
/// The gallery picker as an in-app file browser: a title, the places to start from (home,
/// Pictures, Videos, recent folders), the folder's subfolders and the files the MIME filter lets
/// through, and Cancel. Tapping a file, or dropping one onto the window while the picker is open,
/// answers its path; Cancel answers null. Exactly one answer per <see cref="Open"/>. Main thread only.
/// Build it with <see cref="Create"/> under the app's canvas.
/// </summary>
public sealed class GalleryPicker : Component
{
    private const float TopBar = 170, PlacesY = 190, PathY = 300, ListY = 360;

    private Label title = null!, path = null!, message = null!;
    private RectTransform places = null!, content = null!;
    private GalleryBrowser? browser;
    private Action<string?>? answer;

    public RecentFolders? Recent { get; set; }
    public ILogger Log { get; set; } = NullLogger.Instance;

    /// <summary>The folder shown first; the user's home when unset.</summary>
    public string? Home { get; set; }

    public bool IsOpen => this.answer is not null;
    public GalleryBrowser? Browser => browser;

    /// <summary>Builds the picker's nodes (hidden) under <paramref name="canvas"/>.</summary>
    public static GalleryPicker Create(Node canvas, RecentFolders? recent = null)
    {
        var root = DialogKit.Root(canvas, "galleryPicker");
        var picker = root.AddComponent<GalleryPicker>();
        picker.Recent = recent;
        var sheet = DialogKit.Sheet(root, "gallerySheet", 1800);
        picker.title = DialogKit.Text(sheet, "galleryTitle", "", DialogKit.Heading, DialogKit.Ink, -150, 48, 700, 100);
        DialogKit.Button(sheet, "GalleryCancel", "Cancel", false, 370, 48, 260, 100).OnClick.Add(picker.Cancel);
        picker.places = sheet.AddChild("galleryPlaces").AddComponent<RectTransform>()
            .Place(new System.Numerics.Vector2(0.5f, 1), new System.Numerics.Vector2(0, -PlacesY), new System.Numerics.Vector2(1000, 90), new System.Numerics.Vector2(0.5f, 1));
        picker.path = DialogKit.Text(sheet, "galleryPath", "", DialogKit.Caption, DialogKit.Secondary, 0, PathY, 1000, 50);
        picker.message = DialogKit.Text(sheet, "galleryMessage", "", DialogKit.Body, DialogKit.Secondary, 0, ListY + 80, 900, 120, TextAlign.MiddleCenter, wrap: true);
        (_, picker.content) = DialogKit.List(sheet, "galleryList", ListY, 1800 - ListY - 40);
        return picker;
    }

    /// <summary>
    /// Shows the picker; <paramref name="onPicked"/> gets the chosen file's path, or null when the
    /// user cancels. The desktop needs no runtime permission to read the user's files, so the
    /// permission is answered at once as granted. Opening while open cancels the earlier request.
    /// </summary>
    public PermissionState Open(string title, string mimeFilter, Action<string?> onPicked)
    {
        if (this.answer is not null)
            Answer(null);
        this.answer = onPicked;
        this.title.Text = DialogKit.T(Node.Scene, title);
        browser = new GalleryBrowser(mimeFilter, Recent, Home, Log);
        Node.SetActive(true);
        Node.SetAsLastSibling();
        BuildPlaces();
        Show(browser.Current);
        return PermissionState.Granted;
    }

    public void Cancel() => Answer(null);

    /// <summary>Answers <paramref name="path"/> when the filter lets it through; otherwise says so and stays open.</summary>
    public bool Choose(string path)
    {
        if (browser?.Pick(path) is not { } picked)
        {
            message.Text = DialogKit.T(Node.Scene, "This file cannot be chosen here.");
            return false;
        }
        Answer(picked);
        return true;
    }

    /// <summary>Shows a folder's contents.</summary>
    public void Show(string folder)
    {
        if (browser is null)
            return;
        browser.Open(folder);
        this.generation++;
        this.path.Text = browser.Current;
        DialogKit.Clear(content);
        int row = 0;
        if (browser.CanGoUp)
            DialogKit.Row(content, "GalleryUp", row++, "..", DialogKit.Secondary, DialogKit.T(Node.Scene, "Up"), "").OnClick.Add(() => { browser.Up(); Show(browser.Current); });
        foreach (var entry in browser.Entries)
        {
            var e = entry;
            var icon = e.IsFolder ? "DIR" : Path.GetExtension(e.Name).TrimStart('.').ToUpperInvariant();
            var second = e.IsFolder ? "" : $"{Size(e.Size)} · {e.Modified:d MMM yyyy}";
            var button = DialogKit.Row(content, "entry:" + e.Name, row++, icon.Length > 4 ? icon[..4] : icon, e.IsFolder ? DialogKit.Accent : DialogKit.Secondary, e.Name, second);
            button.OnClick.Add(e.IsFolder ? () => Show(e.Path) : () => Choose(e.Path));
            if (!e.IsFolder && MimeTypes.Of(e.Path).StartsWith("image/", StringComparison.Ordinal) && e.Size <= MaxThumbnailSource)
                LoadThumbnail(button.Node, e.Path);
        }
        DialogKit.SetRows(content, row);
        content.AnchoredY = 0;
        message.Text = browser.Error.Length > 0 ? DialogKit.T(Node.Scene, browser.Error)
            : browser.Entries.Count == 0 ? DialogKit.T(Node.Scene, "Nothing to choose in this folder.") : "";
        if (browser.CanGoUp && browser.Entries.Count == 0)
            message.Node.RequireComponent<RectTransform>().AnchoredY = -(ListY + 200);
        else
            message.Node.RequireComponent<RectTransform>().AnchoredY = -(ListY + 80);
    }

    // Pictures are shrunk to thumbnails off the main thread; a folder left before they are ready drops them.
    private const long MaxThumbnailSource = 64L << 20;
    private const int ThumbnailSize = 128;
    private int generation;

    private void LoadThumbnail(Node row, string path)
    {
        int generation = this.generation;
        var dispatcher = Scene.Dispatcher;
        BackgroundWork.Run("Gallery thumbnail", () => Media.ImageCodec.LoadFile(path, ThumbnailSize)).ThenOnMainThread(dispatcher, t =>
        {
            if (!t.IsCompletedSuccessfully || t.Result is not { } thumbnail || generation != this.generation || row.IsDestroyed || row.Find("icon") is not { } icon)
                return;
            var image = icon.RequireComponent<Image>();
            image.Sprite = thumbnail;
            image.Color = Graphics.Color.White;
            image.PreserveAspect = false;
            image.Uv = CenterSquare(thumbnail.Width, thumbnail.Height);
            icon.Find("iconText")?.SetActive(false);
        });
    }

    /// <summary>The middle square of a picture, so a thumbnail fills its square without stretching.</summary>
    private static Graphics.RectF CenterSquare(int width, int height) => width >= height
        ? new Graphics.RectF((1 - (float)height / width) / 2, 0, (float)height / width, 1)
        : new Graphics.RectF(0, (1 - (float)width / height) / 2, 1, (float)width / height);

    protected internal override void OnUpdate()
    {
        if (this.answer is null)
            return;
        var dropped = Scene.Input.DroppedFiles;
        if (dropped.Count > 0)
            Choose(dropped[0]);
        else if (Scene.Input.WasPressed(Key.Escape))
            Cancel();
    }

    private void BuildPlaces()
    {
        foreach (var child in places.Node.Children.ToArray())
            child.Destroy();
        float x = -500;
        foreach (var place in browser!.Places.Take(6))
        {
            var label = DialogKit.T(Node.Scene, place.Label);
            float width = Math.Min(300, 60 + label.Length * 20);
            var chip = DialogKit.Button(places.Node, "place:" + place.Label, label, false, 0, 0, width, 80);
            chip.Node.RequireComponent<RectTransform>().Place(new System.Numerics.Vector2(0, 1), new System.Numerics.Vector2(x + 500, 0), new System.Numerics.Vector2(width, 80), new System.Numerics.Vector2(0, 1));
            var path = place.Path;
            chip.OnClick.Add(() => Show(path));
            x += width + 16;
        }
    }

    private void Answer(string? path)
    {
        var answer = this.answer;
        this.answer = null;
        Node.SetActive(false);
        if (answer is null)
            return;
        Log.LogInformation("Gallery picker answered {Path}", path ?? "none");
        answer(path);
    }

    private static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => $"{bytes / 1024.0:0.#} KB",
        _ => $"{bytes / (1024.0 * 1024):0.#} MB",
    };
}
