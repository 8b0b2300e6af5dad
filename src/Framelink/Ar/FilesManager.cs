using Framelink.Platform.Ar.Components;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Storage;
using Framelink.Platform.Ui;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Ar;

/// <summary>
/// Owns the pictures being composed, the capture of screen regions, the scan against the
/// picture search, the download of the recognized target's content and the current content
/// (the static fields the presenter reads). Scene references are set by the scene builder before
/// the component joins the scene; everything runs on the main thread except <see cref="EndWriter"/>.
/// </summary>
public sealed partial class FilesManager : Component
{
    /// <summary>The app files directory: recognized target pictures live here for one run.</summary>
    public string directory = "";

    /// <summary>The persistent data directory: captured targets ("/SavedTargets/") and downloaded content.</summary>
    public string persistentDataPath = "";

    public RectTransform? shorRect;
    public RectTransform? previewRect;

    /// <summary>The scanning frame; its node is shown while the scan button is held, every capture sets its colour.</summary>
    public Graphic? scanningImage;

    public Texture? curTexture;
    public Texture? curPreview;
    public string? curTexturePath;
    public string? curPreviewPath;
    public bool isFromGallery;

    /// <summary>A scan attempt or an upload is in progress; cleared from a worker thread by <see cref="EndWriter"/>.</summary>
    public volatile bool isWriting;

    public Image? Overlay;
    public Node? previewTargetPanel;
    public Node? newTargetPanel;
    public Node? cameraPanel;
    public Node? background;
    public Image? previewImage;
    public ArSession? session;

    /// <summary>The screen controller's gallery-or-camera choice popup, hidden when the preview panel opens.</summary>
    public Node? chooseFromGalleryOrCamPopup;

    public TargetOnTheFly? ui;
    public ImageTargetManager? imageManager;

    public ILogger log = NullLogger.Instance;

    readonly AsyncFileWriter writer = new();

    protected override void OnCreate()
    {
        FindCollaborators();
        if (Directory.Exists(directory)) ClearAllImageFiles();
    }

    protected override void OnStart() => FindCollaborators();

    void FindCollaborators()
    {
        imageManager ??= FindComponent<ImageTargetManager>();
        ui ??= FindComponent<TargetOnTheFly>();
    }
}
