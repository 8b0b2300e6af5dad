namespace Framelink.Platform.Native.Gallery;

/// <summary>A folder or a file the browser lists; <see cref="Size"/> is 0 for folders.</summary>
public sealed record GalleryEntry(string Name, string Path, bool IsFolder, long Size, DateTime Modified);
