using System.Collections;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Media.Models;
using Framelink.Platform.Native;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;
using Framelink.Platform.Threading;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Ar;

/// <summary>
/// The presenter: a direct child of the recognized-content root with one holder per content
/// type. Each activation shows the holder of the current content's type and fills it from the
/// current content's file; content is drawn in the AR scene on quads sized to the target.
/// </summary>
public sealed class RecognizedObjectManager : Component
{
    public string? type;
    public Texture? texture;
    public string? videoPath, gifPath, modelPath;

    /// <summary>The picture's quad; its parent node is the picture holder.</summary>
    public MeshRenderer? img;
    public GifDecodeAndPlay? gifTest;
    public Node? videoParent;
    public VideoPlayer? player;

    /// <summary>The model holder: parent of the loaded 3D model.</summary>
    public Node? assetDownloader;

    public ILogger log = NullLogger.Instance;

    /// <summary>Whether the holder of the current type shows its content: the picture, a GIF frame, a decoded video frame, a loaded model.</summary>
    public bool IsContentShown => IsActiveAndEnabled && type switch
    {
        "image" => img is { IsActiveAndEnabled: true, TextureOverride: not null },
        "gif" => gifTest?.clipPlayer is { IsActiveAndEnabled: true, CurrentTexture: not null },
        "video" => player is { IsActiveAndEnabled: true, IsPrepared: true },
        "3d" => assetDownloader is { ActiveInHierarchy: true } && assetDownloader.GetComponentInChildren<MeshRenderer>() is not null,
        _ => false,
    };

    TargetObjectManager? Root => Node.Parent?.GetComponent<TargetObjectManager>();

    Node? PictureHolder => img?.Node.Parent;
    Node? GifHolder => gifTest?.Node;

    protected override void OnEnable()
    {
        type = FilesManager.curType;
        switch (type)
        {
            case "image": ShowImage(); break;
            case "video": ShowVideo(); break;
            case "gif": ShowGif(); break;
            case "3d": ShowModel(); break;
        }
    }

    // The content on show is let go with its holder; what it leaves behind goes back shortly after.
    protected override void OnDisable() => MemorySettle.Request();

    void ShowImage()
    {
        var path = FilesManager.imagePath ?? "";
        // The download decoded this picture off the main thread; a picture set some other way is decoded here.
        if (FilesManager.imageTex is { } decoded && !string.IsNullOrEmpty(path) && FilesManager.imageTexPath == path) texture = decoded;
        else
        {
            texture = new Texture(128, 128, "picture");
            try { ImageCodec.TryDecodeInto(texture, File.ReadAllBytes(path)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                log.LogWarning("The picture {Path} could not be read: {Message}", path, e.Message);
            }
        }
        PictureHolder?.SetActive(true);
        GifHolder?.SetActive(false);
        videoParent?.SetActive(false);
        if (img is not null) img.TextureOverride = texture;
        assetDownloader?.SetActive(false);
    }

    void ShowVideo()
    {
        videoPath = FilesManager.videoPath;
        GifHolder?.SetActive(false);
        videoParent?.SetActive(true);
        if (player is not null && !string.IsNullOrEmpty(videoPath))
        {
            player.Open(videoPath, autoStart: true);
            player.Play();
        }
        PictureHolder?.SetActive(false);
        assetDownloader?.SetActive(false);
    }

    void ShowGif()
    {
        gifPath = FilesManager.gifPath;
        if (gifTest is not null) gifTest.gifFilepath = gifPath ?? "";
        GifHolder?.SetActive(true);
        assetDownloader?.SetActive(false);
        videoParent?.SetActive(false);
        PictureHolder?.SetActive(false);
    }

    void ShowModel()
    {
        modelPath = FilesManager.modelPath;
        if (!string.IsNullOrEmpty(modelPath) && File.Exists(modelPath))
        {
            if (assetDownloader is not null)
                foreach (var child in assetDownloader.Children.ToArray()) child.Destroy();
            StartRoutine(LoadModelEnum());
            return;
        }
        var root = Root;
        if (root?.fm is { isDownloading: false } fm) fm.DownloadObject();
        root?.SetActiveRecoObj(false);
    }

    IEnumerator LoadModelEnum()
    {
        yield return Wait.EndOfFrame;
        var path = modelPath!;
        // The archive is read off the main thread, as it is parsed.
        var reading = BackgroundWork.Run("Model file", () => File.ReadAllBytes(path));
        yield return Wait.ForTask(reading);
        try
        {
            var bytes = reading.GetAwaiter().GetResult();
            if (assetDownloader is not null) _ = ModelAssetLoader.LoadAsync(bytes, ".zip", assetDownloader, log);
        }
        catch (Exception e)
        {
            log.LogWarning("Loading the model {Path} failed to start: {Message}", path, e.Message);
        }
        assetDownloader?.SetActive(true);
        GifHolder?.SetActive(false);
        videoParent?.SetActive(false);
        PictureHolder?.SetActive(false);
    }

    /// <summary>Empties the current content's five paths.</summary>
    public void Clear() => FilesManager.ClearPaths();
}
