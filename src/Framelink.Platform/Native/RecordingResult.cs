namespace Framelink.Platform.Native;

/// <summary>What a recording answers: an empty <see cref="Error"/> and the file's path, or an error text.</summary>
public sealed record RecordingResult(string Error, string Path)
{
    public bool Succeeded => Error.Length == 0;

    public static RecordingResult Done(string path) => new("", path);
    public static RecordingResult Failed(string error) => new(error, "");
}
