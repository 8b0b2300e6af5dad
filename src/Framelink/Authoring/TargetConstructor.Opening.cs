/*
 * Rebuilds the target panel on activation and keeps its name field and status labels in step.
 * OnEnable reads the mode flags and the selected record, resets the labels, previews and content
 * choice, takes over the current picture, and only then writes what depends on the mode. The flags
 * and the record therefore have to be set before the panel is activated. The label helpers also
 * serve the pickers, and the two name handlers swap the translated default name out and in as
 * focus changes.
 */
using Framelink.Library;

namespace Framelink.Authoring;

public sealed partial class TargetConstructor
{
    /// <summary>
    /// Indexes into textHolder. The four content labels must stay contiguous, since the resets loop
    /// from GifLabel to ModelLabel; TargetLabel lies outside that range, so picking content leaves
    /// it alone.
    /// </summary>
    public const int TargetLabel = 0, GifLabel = 1, VideoLabel = 2, ImageLabel = 3, ModelLabel = 4;

    /// <summary>Every activation: the view derived again from the mode and the current picture; the content choice cleared.</summary>
    protected override void OnEnable()
    {
        FindCollaborators();
        var mode = Mode;
        var record = uiController.selectedTargetObj;

        modelId = TargetObj.NoModel;
        // Must come before ShowSettings, which copies this flag to the second switch.
        Cached = false;

        HidePreviews();
        for (int i = GifLabel; i <= ModelLabel; i++) SetLabel(i, T("None"));
        SetLabel(TargetLabel, T("Selected"));

        inputName.Text = editMode && record is not null ? record.targetName : T(TargetObj.DefaultName);
        ShowOnSurfaceButton.SetActive(editMode);

        // Without a current texture, the paths and the miniature keep what was set earlier, for
        // instance by a tile through ITargetEditor.
        if (fm?.curTexture is not null)
        {
            previewPath = fm.curPreviewPath;
            targetPath = fm.curTexturePath;
            miniature.Sprite = fm.curPreview;
            miniature.Color = fm.curPreview is null ? Framelink.Platform.Graphics.Color.Clear : Framelink.Platform.Graphics.Color.White;
        }

        ShowSettings(mode);

        targetPicturePath = null;
        videoPath = null;
        gifPath = null;
        modelId = TargetObj.NoModel;
        if (mode != ConstructorMode.LocalEdit)
        {
            // A new target keeps the paths taken above; an uploaded or shared one drops them, so
            // Values carries no target or preview path and Rate hides its row.
            if (editMode)
            {
                targetPath = null;
                previewPath = null;
            }
            PrivateText.Text = T(Private ? "Private" : "Public");
        }

        // Runs after the labels were reset to "None", so only the stored type's label differs.
        if (editMode && record is not null) ShowStoredContent(record.objType, mode == ConstructorMode.LocalEdit);

        switch (mode)
        {
            case ConstructorMode.SharedView:
                headerText.Text = T("Shared from:") + (record?.emailFrom ?? "");
                vertSnap.Background.RaycastTarget = false;
                break;
            case ConstructorMode.LocalEdit:
                headerText.Text = T("Swipe up to continue");
                vertSnap.Background.RaycastTarget = true;
                break;
            case ConstructorMode.UploadedEdit:
                headerText.Text = T("Share:");
                vertSnap.Background.RaycastTarget = true;
                break;
            default:
                headerText.Text = T("Swipe to show all settings");
                vertSnap.Background.RaycastTarget = true;
                break;
        }
        DeleteTargetButton.SetActive(editMode);
        swipeHint?.SetActive(mode != ConstructorMode.SharedView);
        // An own target's picture is rated; one shared by someone else cannot be changed here.
        qualityView?.Rate(mode == ConstructorMode.SharedView ? null : targetPath);
    }

    /// <summary>
    /// The last object belongs to the local edit and the others to the uploaded edit: of four, an
    /// uploaded edit shows 0 to 2, a local edit only 3, the other modes none. With fewer than two
    /// toggles the privacy switch is not updated either.
    /// </summary>
    void ShowSettings(ConstructorMode mode)
    {
        int last = objectsToDisableWhenLocal.Length - 1;
        for (int i = 0; i <= last; i++)
        {
            bool shown = mode switch
            {
                ConstructorMode.UploadedEdit => i != last,
                ConstructorMode.LocalEdit => i == last,
                _ => false,
            };
            objectsToDisableWhenLocal[i].SetActive(shown);
        }
        if (mode == ConstructorMode.UploadedEdit && toggles.Length >= 2)
        {
            toggles[0].setOn(Active);
            toggles[1].setOn(Cached);
            privacyToggle?.setOn(Private);
        }
    }

    /// <summary>
    /// An unknown type leaves each content label at "None"; a model reads "Selected" wherever it is
    /// stored.
    /// </summary>
    void ShowStoredContent(string objType, bool isLocal)
    {
        var stored = T(isLocal ? "In Database" : "Uploaded");
        switch (objType)
        {
            case "image": SetLabel(ImageLabel, stored); break;
            case "video": SetLabel(VideoLabel, stored); break;
            case "gif": SetLabel(GifLabel, stored); break;
            case "3d": SetLabel(ModelLabel, T("Selected")); break;
        }
    }

    void HidePreviews()
    {
        gifPreview.SetActive(false);
        videoPreview.SetActive(false);
        imagePreview.Node.SetActive(false);
        modelPreview.Node.SetActive(false);
    }

    /// <summary>
    /// An index past the end of textHolder is ignored, so a scene may supply fewer labels.
    /// </summary>
    void SetLabel(int index, string text)
    {
        if (index < textHolder.Length) textHolder[index].Text = text;
    }

    /// <summary>
    /// The name field gains focus: the default name goes, so typing gives the name rather than
    /// adding to "NAME OF TARGET"; left empty, it comes back (an unnamed target keeps the default).
    /// </summary>
    public void OnNameSelected()
    {
        if (inputName.Text == T(TargetObj.DefaultName)) inputName.SetTextWithoutNotify("");
    }

    /// <summary>
    /// Spaces alone count as empty, but other text keeps its surrounding spaces.
    /// </summary>
    public void OnNameDeselected()
    {
        if (inputName.Text.Trim().Length == 0) inputName.SetTextWithoutNotify(T(TargetObj.DefaultName));
    }

    /// <summary>The status label's text, for the scene's own use and for tests.</summary>
    public string LabelText(int index) => index < textHolder.Length ? textHolder[index].Text : "";
}
