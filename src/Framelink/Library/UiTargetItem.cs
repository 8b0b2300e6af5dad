using Framelink.Ar;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;

namespace Framelink.Library;

/// <summary>
/// One tile of a target list: the preview picture, the name, a content-type badge and, on the
/// shared page, who shared it. A tap opens the target in the authoring panel, or, for a tile
/// that opens directly, goes straight to surface placement. The full target picture is kept as
/// its file bytes until the tile is opened, so a long list holds only the small previews.
/// </summary>
public sealed class UiTargetItem : Component, IPointerClickHandler
{
    public Image target_image = null!;
    public Label? nameText;
    public Label? typeBadge;
    public Label? senderText;

    /// <summary>How much shorter the tile is when it shows no sender line.</summary>
    public float senderLineHeight;
    float? fullHeight;

    /// <summary>The record of this tile; for a local tile the very record of the local list.</summary>
    public TargetObj? targetObj;

    /// <summary>A tap goes straight to surface placement (a store collection's list).</summary>
    public bool directlyOpen;

    public UiController? uic;
    public ITargetEditor? tc;
    public FilesManager? fileManager;

    Texture? targetPicture;
    Func<Texture?>? targetPictureSource;

    /// <summary>The full target picture, decoded on first use.</summary>
    public Texture? targetTexture
    {
        get
        {
            if (targetPictureSource is { } source)
            {
                targetPicture = source();
                targetPictureSource = null;
            }
            return targetPicture;
        }
        set
        {
            targetPicture = value;
            targetPictureSource = null;
        }
    }

    /// <summary>Keeps the target picture's encoded bytes; <see cref="targetTexture"/> decodes them when asked.</summary>
    public void SetTargetPicture(byte[] encoded) => targetPictureSource = () => ImageCodec.Decode(encoded, name: "target");

    /// <summary>The target picture is the file at <paramref name="path"/>, read when <see cref="targetTexture"/> is asked.</summary>
    public void SetTargetPictureFile(string path) => targetPictureSource = () => ImageCodec.LoadFile(path);

    /// <summary>Shows <paramref name="preview"/> filling the tile's square, its middle cut out when it is not square.</summary>
    public void ShowPreview(Texture? preview)
    {
        target_image.Sprite = preview;
        if (preview is null) return;
        float w = preview.Width, h = preview.Height;
        target_image.Uv = w > h
            ? new RectF((1 - h / w) / 2, 0, h / w, 1)
            : new RectF(0, (1 - w / h) / 2, 1, w / h);
    }

    /// <summary>Gives the tile its record and shows the record's name, content type and sender.</summary>
    public void SetRecord(TargetObj record)
    {
        targetObj = record;
        if (nameText is not null) nameText.Text = Shortened(record.targetName, nameText);
        if (typeBadge is not null)
        {
            typeBadge.Text = BadgeText(record.objType);
            typeBadge.Node.Parent?.SetActive(typeBadge.Text.Length > 0);
        }
        if (senderText is not null)
        {
            bool sender = record.shared && record.emailFrom.Length > 0;
            senderText.Text = sender ? record.emailFrom : "";
            senderText.Node.SetActive(sender);
            if (Node.GetComponent<RectTransform>() is { } rect)
            {
                fullHeight ??= rect.Size.Y;
                rect.Size = rect.Size with { Y = fullHeight.Value - (sender ? 0 : senderLineHeight) };
            }
        }
    }

    /// <summary>The text cut with an ellipsis where it would run past the label's box.</summary>
    static string Shortened(string text, Label label)
    {
        label.Text = text;
        float room = label.Rect.Width;
        if (room <= 0 || label.PreferredWidth <= room) return text;
        int keep = text.Length;
        while (keep > 1)
        {
            label.Text = text[..--keep].TrimEnd() + "…";
            if (label.PreferredWidth <= room) break;
        }
        return label.Text;
    }

    string BadgeText(string objType) => objType switch
    {
        "image" => T("Picture"),
        "gif" => "GIF",
        "video" => T("Video"),
        "3d" => "3D",
        _ => "",
    };

    string T(string term) => (uic ??= Scene.FindComponent<UiController>())?.T(term) ?? term;

    public void OnPointerClick(PointerEventData eventData) => EditTarget();

    /// <summary>The tile's tap: selects its target and opens it for editing (or on a surface, for a tile that opens directly).</summary>
    public void EditTarget()
    {
        uic ??= Scene.FindComponent<UiController>();
        tc ??= Scene.FindComponent<ITargetEditor>();
        fileManager ??= Scene.FindComponent<FilesManager>();
        if (uic is null || targetObj is not { } record) return;

        if (directlyOpen)
        {
            uic.selectedTargetObj = record;
            uic.selectedTargetId = record.targetId;
            uic.BeginOverlay(nameof(UiController.ShowOnSurface), 0, true);
            return;
        }

        if (tc is not null) tc.targetPath = record.targetImagePath;
        if (fileManager is not null)
        {
            fileManager.curTexturePath = record.targetImagePath;
            fileManager.curPreviewPath = record.targetPreviewPath;
            fileManager.curTexture = targetTexture;
        }
        uic.selectedTargetObj = record;
        uic.selectedTargetGameobj = Node;
        if (tc is not null)
        {
            tc.Private = record.privacy;
            tc.Active = record.active;
            tc.shared = record.shared;
            tc.local = record.local;
            tc.targetid = record.targetId;
        }
        uic.selectedTargetId = record.targetId;
        if (fileManager is not null) fileManager.curPreview = target_image.Sprite?.ToTexture2D();
        if (!record.local && !record.shared) uic.LoadTargetSharedUsersList();
        if (tc is not null) tc.editMode = true;
        uic.BeginOverlay(nameof(UiController.OpenNewTargetPanel), 0, true);
    }
}
