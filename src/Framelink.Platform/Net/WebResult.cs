namespace Framelink.Platform.Net;

/// <summary>How a request ended.</summary>
public enum WebResult
{
    /// <summary>Not finished yet.</summary>
    InProgress,
    /// <summary>An answer with a status below 400 arrived and its body was read.</summary>
    Success,
    /// <summary>No answer: the connection could not be made or broke (refused, unreachable, reset, timed out).</summary>
    ConnectionError,
    /// <summary>An answer with a status of 400 or more.</summary>
    ProtocolError,
}
