namespace Framelink.Library;

/// <summary>
/// One target: a picture the tracker learns to recognise, bound to one piece of content. The
/// same record serves local targets (the path fields are set), listed targets of the backend
/// (<see cref="targetId"/> and the flags are set, the paths stay empty) and update carriers.
/// The field names are also the names the object store keeps them under; keep them as they are.
/// </summary>
public sealed class TargetObj
{
    /// <summary>Name a target carries until the user gives it one.</summary>
    public const string DefaultName = "NAME OF TARGET";

    /// <summary><see cref="targetId"/> of a target that was never uploaded.</summary>
    public const int NotUploaded = -99;

    /// <summary><see cref="modelId"/> when no model is chosen.</summary>
    public const int NoModel = -1;

    public string targetImagePath = "";
    public string targetPicturePath = "";
    public string targetPreviewPath = "";
    /// <summary>Content type: "3d", "video", "gif" or "image"; empty when no content was chosen.</summary>
    public string objType = "";
    public string gifPath = "";
    public string videoPath = "";
    /// <summary>Address of the model chosen from the model list.</summary>
    public string modelPath = "";
    public string targetName = DefaultName;
    /// <summary>Who shared the target; records of the shared page only.</summary>
    public string emailFrom = "";
    public int modelId = NoModel;
    /// <summary>True = private, false = public.</summary>
    public bool privacy;
    public bool shared;
    public bool local;
    public bool active = true;
    /// <summary>Kept with the record; nothing changes it.</summary>
    public bool cached;
    public int targetId = NotUploaded;
}
