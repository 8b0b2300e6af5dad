using System.Collections;
using Framelink.Backend;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Net;
using Framelink.Platform.Routines;
using Framelink.Platform.Threading;
using Microsoft.Extensions.Logging;

namespace Framelink.Ar;

public sealed partial class FilesManager
{
    /// <summary>Content type of the target being viewed: "3d", "video", "gif" or "image"; any other text shows nothing.</summary>
    public static string? curType;
    public static string? videoPath;
    public static string? imagePath;
    public static string? gifPath;
    public static string? modelPath;
    public static string? modelUrl;
    public static Texture? imageTex;

    /// <summary>The file <see cref="imageTex"/> was decoded from.</summary>
    public static string? imageTexPath;

    /// <summary>The downloaded picture decoded; null when it is no picture. Any thread.</summary>
    public static Texture? DecodeContentPicture(string path)
    {
        var texture = new Texture(128, 128, "content");
        return ImageCodec.TryDecodeInto(texture, ReadOrEmpty(path)) ? texture : null;
    }

    /// <summary>How much downloaded content is kept (<see cref="ContentCache"/>).</summary>
    public long contentCacheBytes = ContentCache.DefaultBytes;

    /// <summary>A content download runs.</summary>
    public bool isDownloading;

    /// <summary>Downloads the current content's file by its type; the presenter shows it when it is written.</summary>
    public void DownloadObject() => StartRoutine(DownloadObjectsTarget());

    /// <summary>Empties the five content paths; the type and the decoded picture stay.</summary>
    public static void ClearPaths()
    {
        gifPath = imagePath = videoPath = modelUrl = modelPath = "";
    }

    static string? ExtensionOf(string? type) => type switch
    {
        "video" => ".mp4",
        "image" => ".jpg",
        "gif" => ".gif",
        "3d" => ".zip",
        _ => null,
    };

    /// <summary>The largest content file downloaded (videos stream to disk, never through memory).</summary>
    public const long MaxContentBytes = 2L << 30;

    /// <summary>Ends a content download that cannot show anything: the loading ring goes and the user is told why.</summary>
    void DownloadFailed(string message)
    {
        log.LogWarning("Content download: {Message}", message);
        targetManager?.loadingPanel?.SetActive(false);
        ShowErrorAtOnce(message);
    }

    static byte[] ReadOrEmpty(string path)
    {
        try { return File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    IEnumerator DownloadObjectsTarget()
    {
        if (targetManager is not null) targetManager.downloaded = false;
        isDownloading = true;
        try
        {
            // A surface placement's details may still be on their way; the download needs their type and link.
            if (isLoadingInfo) yield return Wait.Until(() => !isLoadingInfo);

            var type = curType;
            if (ExtensionOf(type) is not { } extension || string.IsNullOrEmpty(link_object))
            {
                // A type the app does not know shows nothing, by rule; the loading ring must not stay up for it.
                targetManager?.loadingPanel?.SetActive(false);
                yield break;
            }
            var folder = ContentCache.FolderOf(persistentDataPath);
            var path = folder + "/" + GetUniqueID() + extension;
            try { Directory.CreateDirectory(folder); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DownloadFailed("The content could not be saved: " + e.Message);
                yield break;
            }
            var request = BackendRequest.AuthorizedGet(link_object).DownloadTo(path);
            request.MaxAnswerBytes = MaxContentBytes;
            BackendRequest.SendAuthorized(request);
            yield return request.Wait();
            if (!request.Succeeded)
            {
                DownloadFailed("The content could not be downloaded: " + request.Error);
                yield break;
            }

            if (type == "image")
            {
                // A picture is read and decoded off the main thread; the presenter shows this decode.
                var decoding = BackgroundWork.Run("Content picture", () => DecodeContentPicture(path));
                yield return Wait.ForTask(decoding);
                if (!decoding.IsCompletedSuccessfully || decoding.Result is not { } texture)
                {
                    DownloadFailed("The content picture could not be read.");
                    yield break;
                }
                (imageTex, imageTexPath) = (texture, path);
            }
            switch (type)
            {
                case "video": videoPath = path; break;
                case "image": imagePath = path; break;
                case "gif": gifPath = path; break;
                case "3d": modelPath = path; break;
            }
            // Trimming walks the cache folder: a worker's job, with the files in use kept.
            string?[] inUse = [videoPath, imagePath, gifPath, modelPath];
            long limit = contentCacheBytes;
            BackgroundWork.Run("Content cache trim", () => ContentCache.Trim(folder, limit, inUse));
            if (targetManager is not null)
            {
                targetManager.downloaded = true;
                targetManager.SetActiveRecoObj(true);
            }
        }
        finally
        {
            isDownloading = false;
        }
    }
}
