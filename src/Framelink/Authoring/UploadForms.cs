using System.Globalization;
using Framelink.Ar;
using Framelink.Platform.Net;

namespace Framelink.Authoring;

/// <summary>
/// The bodies of an upload's two requests, field by field in the order the backend reads them.
/// File parts are named by a fresh unique id with a fixed ending and type per kind, whatever the
/// stored file's own format, and read from disk while they are sent. A body without a file part
/// goes URL-encoded (see <see cref="WebForm"/>).
/// </summary>
public static class UploadForms
{
    /// <summary>
    /// The target request: "target_id" (updates only), "name", then the target picture and its
    /// preview when a target picture path is set. A preview path left empty is not sent (the
    /// backend makes a preview of the target picture then).
    /// </summary>
    public static WebForm TargetForm(bool update, int targetid, string name, string? targetImagePath, string? targetPreviewPath)
    {
        var form = new WebForm();
        if (update) form.AddField("target_id", targetid);
        form.AddField("name", name);
        if (!string.IsNullOrEmpty(targetImagePath))
        {
            form.AddFile("target_file", targetImagePath, FilesManager.GetUniqueID() + ".jpeg", "image/jpeg");
            if (!string.IsNullOrEmpty(targetPreviewPath))
                form.AddFile("target_preview", targetPreviewPath, FilesManager.GetUniqueID() + ".jpeg", "image/jpeg");
        }
        return form;
    }

    /// <summary>
    /// The object request: "target_id", "type_object" (empty for no content), "object_id" "0"
    /// (updates only), then the content by type: a file part for "video", "image" and "gif",
    /// "object_data" {"id":N} for "3d", nothing for any other type.
    /// </summary>
    public static WebForm ObjectForm(bool update, string targetId, string objType, string? videoPath, string? targetPicturePath, string? gifPath, int modelId)
    {
        var form = new WebForm()
            .AddField("target_id", targetId)
            .AddField("type_object", objType);
        if (update) form.AddField("object_id", "0");
        switch (objType)
        {
            case "video": form.AddFile("object_file", videoPath ?? "", FilesManager.GetUniqueID() + ".mp4", "video/mp4"); break;
            case "image": form.AddFile("object_file", targetPicturePath ?? "", FilesManager.GetUniqueID() + ".jpeg", "image/jpeg"); break;
            case "gif": form.AddFile("object_file", gifPath ?? "", FilesManager.GetUniqueID() + ".gif", "image/gif"); break;
            case "3d": form.AddField("object_data", "{\"id\":" + modelId.ToString(CultureInfo.InvariantCulture) + "}"); break;
        }
        return form;
    }

    /// <summary>
    /// The first file part of <paramref name="form"/> that cannot be read now, as a text for the
    /// user; null when every one opens. Checked before a request goes out, so a picture deleted
    /// since it was picked ends the upload with a clear message instead of a broken request.
    /// </summary>
    public static string? UnreadableFile(WebForm form)
    {
        foreach (var f in form.Fields)
        {
            if (f.FilePath is not { } path) continue;
            try
            {
                using var _ = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return path.Length == 0 ? "A file of this target is missing; choose it again." : $"The file \"{path}\" cannot be read: {e.Message}";
            }
        }
        return null;
    }
}
