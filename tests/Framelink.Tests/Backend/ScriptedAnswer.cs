namespace Framelink.Tests.Backend;

/// <summary>What the scripted server answers: status, body, content type and the reason phrase it writes.</summary>
public sealed record ScriptedAnswer(int Status, string Body, string ContentType = "application/json", string Reason = "OK")
{
    /// <summary>The Content-Length to announce when it is not the body's own (an answer that breaks off); null to announce none and close after the body.</summary>
    public long? AnnouncedLength { get; init; } = -1;

    /// <summary>A binary body, sent instead of <see cref="Body"/> when set.</summary>
    public byte[]? Bytes { get; init; }

    /// <summary>
    /// Where the server goes silent, keeping the connection open until the client gives up: -1 before
    /// the head, n after the head and the body's first n bytes; null answers whole.
    /// </summary>
    public int? StallAt { get; init; }

    /// <summary>Status 0: the connection is reset without an answer.</summary>
    public static ScriptedAnswer Reset => new(0, "");

    public static ScriptedAnswer Json(string body) => new(200, body);

    public static ScriptedAnswer Binary(byte[] bytes, string contentType = "image/jpeg") => new(200, "", contentType) { Bytes = bytes };
}
