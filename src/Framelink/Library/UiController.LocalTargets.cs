using System.Text.Json;
using Framelink.Library;
using Framelink.Platform.Threading;
using Microsoft.Extensions.Logging;

namespace Framelink.Shell;

/// <summary>
/// The targets kept on this device: one ordered list for the whole run, in the order of
/// addition, written whole to the object store after every change and read once at start. Tiles
/// of the local page hold the very records of the list, so records are found by identity.
/// Removing a record never deletes its picture files; the main panel's clean-up
/// (<see cref="RemoveUnusedSavedPictures"/>) removes them once nothing refers to them.
/// </summary>
public sealed partial class UiController
{
    public const string LocalTargetListKey = "LocalTargetList";

    /// <summary>More local targets than this and the create-target panel stays closed.</summary>
    public const int LocalTargetLimit = 20;

    public const string TooManyLocalTargetsMessage = "Локальных меток слишком много";

    /// <summary>The local target list; exists (empty) from construction, whatever the store holds.</summary>
    public List<TargetObj> localTargets = [];

    /// <summary>
    /// Start step: reads the stored list, if any. An unreadable list is not dropped: its value
    /// (or the whole store file, which the object store moves aside itself) is kept under a key
    /// of its own, the list starts empty, and the user is told once — a later save would
    /// otherwise replace it and every local target would be gone.
    /// </summary>
    public void LoadLocalTargets()
    {
        localTargets = [];
        if (objectStore is null) return;
        if (objectStore.SetAsidePath is { } aside)
        {
            log.LogWarning("The object store was unreadable and is kept as {Aside}; the local target list starts empty", aside);
            ShowErrorAtOnce(T(UnreadableLocalTargetsMessage));
        }
        if (!objectStore.Exists(LocalTargetListKey)) return;
        try
        {
            var stored = objectStore.Load<List<TargetObj?>>(LocalTargetListKey);
            if (stored is null || stored.Any(r => r is null))
                throw new InvalidDataException("the list holds a null where a target belongs");
            foreach (var record in stored) Normalize(record!);
            localTargets = stored!;
        }
        catch (InvalidDataException e)
        {
            KeepUnreadableList(e.Message);
        }
    }

    public const string UnreadableLocalTargetsMessage =
        "The targets saved on this device could not be read. They were kept aside and the list starts empty.";

    void KeepUnreadableList(string reason)
    {
        var key = $"{LocalTargetListKey}.unreadable-{DateTime.UtcNow:yyyyMMdd'T'HHmmssfff'Z'}";
        try
        {
            objectStore!.Save(key, objectStore.Load<JsonElement>(LocalTargetListKey));
            objectStore.Delete(LocalTargetListKey);
            log.LogWarning("The stored local target list is unreadable ({Reason}); kept it under {Key} and started empty", reason, key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.LogError("The stored local target list is unreadable ({Reason}) and could not be kept aside: {Error}", reason, e.Message);
        }
        ShowErrorAtOnce(T(UnreadableLocalTargetsMessage));
    }

    // A record stored by hand or by an older build may lack texts; they read as null.
    static void Normalize(TargetObj r)
    {
        r.targetImagePath ??= "";
        r.targetPicturePath ??= "";
        r.targetPreviewPath ??= "";
        r.objType ??= "";
        r.gifPath ??= "";
        r.videoPath ??= "";
        r.modelPath ??= "";
        r.targetName ??= TargetObj.DefaultName;
        r.emailFrom ??= "";
    }

    /// <summary>Writes the whole list under <see cref="LocalTargetListKey"/>; a failed write is shown, and the list in memory stays as it is.</summary>
    public void SaveLocalTargets()
    {
        if (objectStore is null) return;
        try
        {
            WriteLocalTargets(TakeLocalTargets());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LocalTargetsNotSaved(e);
        }
    }

    /// <summary>
    /// As <see cref="SaveLocalTargets"/>, with the list read now and the file written (flushed to
    /// disk, which can take a long moment) off the main thread: the task ends when it is written.
    /// Saves land in the order they were asked for: a snapshot older than one already written is dropped.
    /// </summary>
    public Task SaveLocalTargetsOffTheFrame()
    {
        if (objectStore is null) return Task.CompletedTask;
        var snapshot = TakeLocalTargets();
        var dispatcher = Scene.Dispatcher;
        return BackgroundWork.Run("Local targets save", () =>
        {
            try { WriteLocalTargets(snapshot); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                dispatcher.Post(() => LocalTargetsNotSaved(e));
            }
        });
    }

    /// <summary>The thread that wrote the local list last (tests: which saves stay off the main thread).</summary>
    internal int LocalTargetsWrittenOnThread { get; private set; }

    readonly Lock localTargetsWrite = new();
    long localTargetsTaken, localTargetsWritten;

    (long Version, JsonElement List) TakeLocalTargets() => (++localTargetsTaken, objectStore!.Snapshot(localTargets));

    void WriteLocalTargets((long Version, JsonElement List) snapshot)
    {
        lock (localTargetsWrite)
        {
            if (snapshot.Version <= localTargetsWritten) return;
            objectStore!.Save(LocalTargetListKey, snapshot.List);
            localTargetsWritten = snapshot.Version;
            LocalTargetsWrittenOnThread = Environment.CurrentManagedThreadId;
        }
    }

    void LocalTargetsNotSaved(Exception e)
    {
        log.LogError("Saving the local target list failed: {Error}", e.Message);
        ShowErrorAtOnce(T("The targets on this device could not be saved.") + " " + e.Message);
    }

    /// <summary>
    /// Copies the authoring values into <paramref name="record"/>. The pictures change only when
    /// a target picture file exists; each present content path is stored, and the last present
    /// kind of image, video, GIF and model names the content type.
    /// </summary>
    public static void FillTargetRecord(TargetObj record, TargetValues values)
    {
        if (values.TargetPath is { } target && File.Exists(target))
        {
            record.targetImagePath = target;
            record.targetPreviewPath = values.PreviewPath ?? "";
        }
        if (values.PicturePath is { } picture)
        {
            record.objType = "image";
            record.targetPicturePath = picture;
        }
        if (values.VideoPath is { } video)
        {
            record.objType = "video";
            record.videoPath = video;
        }
        if (values.GifPath is { } gif)
        {
            record.objType = "gif";
            record.gifPath = gif;
        }
        if (values.ModelId != TargetObj.NoModel)
        {
            record.objType = "3d";
            record.modelId = values.ModelId;
            record.modelPath = values.ModelPath;
        }
    }

    /// <summary>Appends a new local record and saves; without an existing target picture file nothing is added.</summary>
    public void AddLocalTarget(string name, TargetValues values)
    {
        var record = new TargetObj { local = true, targetName = name };
        if (values.TargetPath is not { } target || !File.Exists(target)) return;
        FillTargetRecord(record, values);
        localTargets.Add(record);
        SaveLocalTargets();
    }

    /// <summary>Updates a record of the list in place (found by identity) and saves.</summary>
    public void ReplaceLocalTarget(TargetObj record, string name, TargetValues values)
    {
        int index = IndexOf(record);
        record.local = true;
        record.targetName = name;
        FillTargetRecord(record, values);
        // A record no longer in the list is not put back: whoever removed it meant it gone.
        if (index >= 0) localTargets[index] = record;
        SaveLocalTargets();
    }

    /// <summary>Removes the record (by identity) and saves, also when it was not in the list.</summary>
    public void RemoveLocalTarget(TargetObj record)
    {
        ForgetLocalTarget(record);
        SaveLocalTargets();
    }

    /// <summary>As <see cref="RemoveLocalTarget"/>, the file written off the main thread (<see cref="SaveLocalTargetsOffTheFrame"/>).</summary>
    public Task RemoveLocalTargetOffTheFrame(TargetObj record)
    {
        ForgetLocalTarget(record);
        return SaveLocalTargetsOffTheFrame();
    }

    void ForgetLocalTarget(TargetObj record)
    {
        int index = IndexOf(record);
        if (index >= 0) localTargets.RemoveAt(index);
    }

    /// <summary>
    /// The entry test of the create-target panel: with <see cref="LocalTargetLimit"/> or more
    /// local records it shows "Локальных меток слишком много" at once and answers false.
    /// </summary>
    public bool CheckLocalTargetLimit()
    {
        if (localTargets.Count < LocalTargetLimit) return true;
        ShowErrorAtOnce(TooManyLocalTargetsMessage);
        return false;
    }

    /// <summary>Drops, from memory only, every record whose target picture file is gone; the next save drops them from the store.</summary>
    public void PruneLocalTargets() => localTargets.RemoveAll(r => !File.Exists(r.targetImagePath));

    /// <summary>
    /// Removes the pictures under "SavedTargets" that nothing needs any more: kept are those of every local
    /// target, of the record selected, of the constructor's current state and of the shutter's last shot.
    /// Not while an upload runs (it reads its record's files).
    /// </summary>
    public void RemoveUnusedSavedPictures()
    {
        if (Scene.FindComponent<Ar.FilesManager>() is not { persistentDataPath.Length: > 0 } files || files.isWriting) return;
        var inUse = new List<string?> { files.curTexturePath, files.curPreviewPath };
        foreach (var r in localTargets.Append(selectedTargetObj))
            if (r is not null) inUse.AddRange([r.targetImagePath, r.targetPreviewPath, r.targetPicturePath, r.gifPath, r.videoPath]);
        if (Constructor?.Values is { } values) inUse.AddRange([values.TargetPath, values.PreviewPath, values.PicturePath, values.VideoPath, values.GifPath]);
        SavedTargetPictures.RemoveUnused(SavedTargetPictures.FolderOf(files.persistentDataPath), inUse, log);
    }

    int IndexOf(TargetObj record) => localTargets.FindIndex(r => ReferenceEquals(r, record));
}
