using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Localization;
using Framelink.Platform.Scene;
using Framelink.Platform.Storage;
using Framelink.Platform.Ui;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Shell;

/// <summary>
/// The one screen controller: it owns the panels, popups and list parents of the interface, the
/// sign-in state and the backend settings, and every screen change goes through it — mostly
/// behind the overlay transition (a white full-screen fade that runs a named action at full
/// white). The scene sets its references before the component is added; all of it runs on the
/// main thread. Split by concern: overlay and action table, popups, screens, sign-in.
/// </summary>
public sealed partial class UiController : Component
{
    // Settings of the API host (one value for the whole run); a request URL is baseUrl + path.
    public string baseUrl = "";
    public string signupUrl = "/signup/request";
    public string signupCodeUrl = "/signup/confirm";
    public string getTokenUrl = "/oauth2/token";
    public string searchStoreItemsUrl = "/branch/search/items";
    public string getStoreInfoUrl = "/common/branch/info";
    public string getCollectionsUrl = "/branch/collection/list";
    public string loadCollectionInfoUrl = "/common/collection/info";

    // Client settings of the token endpoint.
    public string client_id = "";
    public string client_secret = "";

    /// <summary>Link the profile's "share app" hands out.</summary>
    public string shareLink = "";

    // Input fields.
    public InputField emailField = null!;
    public InputField codeField = null!;
    public InputField? emailFromContactsField;

    // Panels. Those of screens built later may be absent; actions skip what the scene lacks.
    public Node background = null!;
    public Node walktrough = null!;
    public Node mainPanel = null!;
    public Node? targetPreviewPanel;
    public Node loginPanel = null!;
    public Node codePanel = null!;
    public Node footerPanel = null!;
    public Node cameraPanel = null!;
    public Node? sendTargetPanel;
    public Node? newTargetPanel;
    public Node? localTargetsPanel;
    public Node? modelListPanel;
    public Node profilePanel = null!;
    public Node CameraUI = null!;
    public Node? storePanel;
    public Node? collectionsParentPanel;
    public Node? collectionsListPanel;
    public Node? collectionsARListPanel;
    public Node? resetTrackbutton;

    /// <summary>List parents by page: 0 active, 1 shared, 2 inactive, 3 local, 4 store search, 5 a collection's AR list; each has two column children.</summary>
    public Node[] uiTargetsListMotherParents = [];

    /// <summary>The empty-list placeholder of each page, same indices.</summary>
    public Node[] placeholders = [];

    // Popups.
    public Node loadingPopup = null!;
    public RectTransform loadingPopupElement = null!;
    public Node errorPopup = null!;
    public Label errorText = null!;
    public Node chooseFromGalleryOrCamPopup = null!;
    public RectTransform chooseFromGalleryOrCamPopupElement = null!;
    public Node chooseContactPopup = null!;
    public RectTransform chooseContactPopupElement = null!;
    public Label loginedEmail = null!;

    // Overlay and look.
    public Image Overlay = null!;
    public CanvasScaler canvasScaler = null!;
    public Camera3D? mainCamera;
    public RectTransform[] cameraButtons = [];
    public Material BlurMat = new("Blur");
    public Image? previewImage;
    public Color popupColorActive = new(0.08f, 0.09f, 0.12f, 0.45f);
    public Color popupColorInactive = new(0.08f, 0.09f, 0.12f, 0f);

    // Collaborators found in the scene.
    public Node? ImageTracker;
    public Node? SurfaceTracker;
    public Node? SurfaceRoot;
    public Node? TouchRoot;

    // Input lift: the groups and their rest and lifted anchored Y, same indices.
    public RectTransform[] inputfieldRects = [];
    public float[] defaultYposInputParents = [];
    public float[] selectedYPosInputParents = [];

    // State.
    public string methodName = "";
    public bool isRequesting;
    public bool curCameraMode = true;
    public int chooseFromCameraMode;
    public int selectedTargetId;
    public Node? selectedTargetGameobj;
    public bool selectedTargetPrivacy;
    /// <summary>The record of the tile opened last (the target being edited, shared or switched).</summary>
    public Library.TargetObj? selectedTargetObj;
    public Node? curSurfaceCharacter;
    public Vector2 defaultRectsOfLoading;

    // Services the scene hands the controller.
    public PreferencesStore preferences = null!;
    public ObjectStore? objectStore;
    public DeviceIdentity device = null!;
    public Localizer localizer = Localizer.Identity;
    public ILogger log = NullLogger.Instance;

    /// <summary>The text shown for an English term in the user's language.</summary>
    public string T(string term) => localizer.Translate(term);

    /// <summary>
    /// Creation, before any component starts: 60 frames per second, and scaling by height when
    /// the main camera is at least 0.7 as wide as it is high (a tablet-like window); a narrower
    /// one keeps the scene's match. The desktop's native services need no set-up of their own.
    /// </summary>
    protected override void OnCreate()
    {
        Scene.Clock.TargetFrameRate = 60;
        if (mainCamera is not null) ApplyAspectRule(mainCamera.Aspect);
    }

    /// <summary>Aspect rule of the canvas scaler's match: width / height of 0.7 or more scales by height.</summary>
    public void ApplyAspectRule(float aspect)
    {
        if (aspect >= 0.7f) canvasScaler.MatchWidthOrHeight = 1;
    }

    /// <summary>
    /// Start, once before the first tick: records the popups' rest position and, when a refresh
    /// token is stored, shows the login panel (under the loading popup) and renews the sign-in;
    /// then reads the local target list.
    /// </summary>
    protected override void OnStart()
    {
        defaultRectsOfLoading = loadingPopupElement.AnchoredPosition;
        if (preferences.HasKey(RefreshTokenKey))
        {
            walktrough.SetActive(false);
            loginPanel.SetActive(true);
            refresh_token = preferences.GetString(RefreshTokenKey);
            RefreshToken();
        }
        LoadLocalTargets();
    }

    static void Show(Node? node) => node?.SetActive(true);
    static void Hide(Node? node) => node?.SetActive(false);
}
