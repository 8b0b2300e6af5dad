namespace Framelink.Platform.Native.Gallery;

/// <summary>A starting folder of the file browser: home, the user's Pictures and Videos, or a recent folder.</summary>
public sealed record GalleryPlace(string Label, string Path, bool IsRecent = false);
