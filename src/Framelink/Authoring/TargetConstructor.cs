using Framelink.Ar;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Native;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Authoring;

/// <summary>
/// The new/edit target panel on <c>newTargetPanel</c>: the target picture, the name and one piece
/// of content, in four modes (new, local edit, uploaded edit, shared view) set by whoever opens
/// it. Each activation re-derives the view from the mode and clears the content choice, so content
/// is picked after the target picture. Scene references are set by the scene builder before the
/// component joins the scene; everything runs on the main thread. Split by concern: opening,
/// fitting a gallery picture, pickers, toggles, saving.
/// </summary>
public sealed partial class TargetConstructor : Component, Library.ITargetEditor
{
    // Mode, set from outside (the tile, the create entry, "OpenMainPanel").
    public bool editMode;
    public bool local;
    public bool shared;
    public bool Active = true;
    public bool Private;
    public bool Cached;

    // Pictures that saving will use.
    public string? targetPath;
    public string? previewPath;

    // The content choice: at most one of these is set.
    public string? targetPicturePath;
    public string? videoPath;
    public string? gifPath;
    public int modelId = Library.TargetObj.NoModel;
    public string modelUrl = "";
    public Texture? modelTexture;

    /// <summary>What the model preview shows for a model without a preview picture.</summary>
    public Texture? modelPlaceholder;

    /// <summary>Whether the gallery picture still covers the whole alignment frame (last pinch's check).</summary>
    public static bool canTransform = true;

    // Scene references.
    public Image photo = null!;
    public Image miniature = null!;
    public Label PrivateText = null!;
    public RectTransform[] globalAlignTransformsX = [];
    public RectTransform[] globalAlignTransformsY = [];
    public RectTransform[] curImageALignTransformsX = [];
    public RectTransform[] curImageALignTransformsY = [];
    public RectTransform? shorRect;
    public FilesManager? fm;
    public TargetOnTheFly? tf;
    public Node alignPanel = null!;
    public UiController uiController = null!;
    public Node[] objectsToDisableWhenLocal = [];
    /// <summary>The switches of the settings page: [0] active, [1] cached.</summary>
    public UiGraphicToggle[] toggles = [];

    /// <summary>The privacy row's switch, beside <see cref="PrivateText"/>.</summary>
    public UiGraphicToggle? privacyToggle;
    public Node gifPreview = null!;
    public Node videoPreview = null!;
    public Image imagePreview = null!;
    public Image modelPreview = null!;
    public Node? selectVideoPanel;
    public Label[] textHolder = [];
    public ScrollSnap vertSnap = null!;
    public Image backButton = null!;
    public Image Overlay = null!;
    public InputField inputName = null!;
    public Label headerText = null!;
    public Node DeleteTargetButton = null!;
    public Node ShowOnSurfaceButton = null!;

    /// <summary>The hint at the foot of the first page; a shared target has no settings to swipe to.</summary>
    public Node? swipeHint;

    /// <summary>The stars and advice under the target picture.</summary>
    public TargetQualityView? qualityView;

    /// <summary>The desktop's pickers and camera recorder.</summary>
    public NativeServices? native;

    public ILogger log = NullLogger.Instance;

    bool frameLaidOut;

    // What a tile hands the panel, and the switches the access requests set back when refused.
    string Library.ITargetEditor.targetPath { get => targetPath ?? ""; set => targetPath = value; }
    bool Library.ITargetEditor.Private
    {
        get => Private;
        set
        {
            Private = value;
            PrivateText.Text = T(value ? "Private" : "Public");
        }
    }
    bool Library.ITargetEditor.Active { get => Active; set => Active = value; }
    bool Library.ITargetEditor.shared { get => shared; set => shared = value; }
    bool Library.ITargetEditor.local { get => local; set => local = value; }
    bool Library.ITargetEditor.editMode { get => editMode; set => editMode = value; }
    int Library.ITargetEditor.targetid { get; set; } = Library.TargetObj.NotUploaded;
    UiGraphicToggle? Library.ITargetEditor.activeToggle => toggles.Length > 0 ? toggles[0] : null;
    UiGraphicToggle? Library.ITargetEditor.privateToggle => privacyToggle;

    protected override void OnStart()
    {
        FindCollaborators();
        LayOutAlignmentFrame();
    }

    void FindCollaborators()
    {
        fm ??= FindComponent<FilesManager>();
        tf ??= FindComponent<TargetOnTheFly>();
        native ??= FindComponent<NativeServices>();
    }

    string T(string term) => uiController.T(term);

    /// <summary>The values saving hands the local store, in the constructor's current state.</summary>
    public Library.TargetValues Values => new()
    {
        TargetPath = targetPath,
        PreviewPath = previewPath,
        PicturePath = targetPicturePath,
        VideoPath = videoPath,
        GifPath = gifPath,
        ModelId = modelId,
        ModelPath = modelUrl,
    };

    /// <summary>Which of the four modes the flags give.</summary>
    public ConstructorMode Mode => !editMode ? ConstructorMode.New
        : local ? ConstructorMode.LocalEdit
        : shared ? ConstructorMode.SharedView
        : ConstructorMode.UploadedEdit;
}
