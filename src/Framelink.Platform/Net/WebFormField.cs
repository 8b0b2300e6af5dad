namespace Framelink.Platform.Net;

/// <summary>
/// One field of a <see cref="WebForm"/>: text (<see cref="Value"/>), a file part held in memory
/// (<see cref="File"/>) or a file part read from disk as it is sent (<see cref="FilePath"/>).
/// </summary>
public sealed record WebFormField(string Name, string? Value, byte[]? File, string? FileName, string? ContentType, string? FilePath = null)
{
    public bool IsFile => File is not null || FilePath is not null;
}
