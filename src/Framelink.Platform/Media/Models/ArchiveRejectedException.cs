namespace Framelink.Platform.Media.Models;

/// <summary>An archive that is broken, unsafe or over its limits; the message says which.</summary>
public sealed class ArchiveRejectedException(string message, Exception? inner = null) : Exception(message, inner);
