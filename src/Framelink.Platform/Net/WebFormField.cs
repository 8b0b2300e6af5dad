namespace Framelink.Platform.Net;

/// <summary>One field of a <see cref="WebForm"/>: text (<see cref="Value"/>) or a file part (<see cref="File"/>).</summary>
public sealed record WebFormField(string Name, string? Value, byte[]? File, string? FileName, string? ContentType);
