namespace Framelink.Platform.Net;

/// <summary>An answer did not have the shape its reader expects; the message says what was wrong, for the user as it stands.</summary>
public sealed class JsonReadException(string message) : Exception(message);
