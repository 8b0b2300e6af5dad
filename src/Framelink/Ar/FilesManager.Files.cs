using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Microsoft.Extensions.Logging;

namespace Framelink.Ar;

public sealed partial class FilesManager
{
    static readonly string[] ImageExtensions = [".jpg", ".bmp", ".png"];

    /// <summary>
    /// Every file directly in <paramref name="path"/> whose extension is exactly ".jpg", ".bmp" or
    /// ".png" (case-sensitive), by name without extension, in the order the listing gives them.
    /// The directory must exist. Of two files with the same name, the first listed is kept.
    /// </summary>
    public static Dictionary<string, string> GetAllImagesFiles(string path)
    {
        var found = new Dictionary<string, string>();
        foreach (var file in Directory.EnumerateFiles(path))
        {
            var ext = Path.GetExtension(file);
            if (Array.IndexOf(ImageExtensions, ext) < 0) continue;
            found.TryAdd(Path.GetFileNameWithoutExtension(file), file);
        }
        return found;
    }

    /// <summary>The image files of the app files directory; empty when it does not exist.</summary>
    public Dictionary<string, string> GetImageFiles() =>
        Directory.Exists(directory) ? GetAllImagesFiles(directory) : new Dictionary<string, string>();

    /// <summary>Deletes every listed image file of the app files directory (other files stay).</summary>
    public void ClearAllImageFiles()
    {
        if (!Directory.Exists(directory)) return;
        foreach (var file in GetAllImagesFiles(directory).Values)
        {
            try { File.Delete(file); }
            catch (IOException e) { log.LogWarning(e, "Could not delete {File}", file); }
        }
    }

    /// <summary>The picture file decoded into a new texture; null when no file is there.</summary>
    public static Texture? LoadImageFormStorage(string path)
    {
        if (!File.Exists(path)) return null;
        var texture = new Texture(1, 1, Path.GetFileName(path));
        ImageCodec.TryDecodeInto(texture, File.ReadAllBytes(path));
        return texture;
    }

    /// <summary>A new random id: 36 characters, lower-case hex in groups of 8-4-4-4-12.</summary>
    public static string GetUniqueID() => Guid.NewGuid().ToString("D");
}
