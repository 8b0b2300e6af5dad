namespace Framelink.Platform.Storage;

/// <summary>How an <see cref="AsyncFileWriter"/> write ended: <see cref="Error"/> is null on success.</summary>
public sealed record AsyncWriteResult(string Path, Exception? Error)
{
    public bool Succeeded => Error is null;
}
