namespace Framelink.Tests.Backend;

/// <summary>What the scripted server answers: status, body, content type and the reason phrase it writes.</summary>
public sealed record ScriptedAnswer(int Status, string Body, string ContentType = "application/json", string Reason = "OK")
{
    public static ScriptedAnswer Json(string body) => new(200, body);

    /// <summary>A binary body (a picture), sent instead of <see cref="Body"/>.</summary>
    public byte[]? Bytes { get; init; }

    public static ScriptedAnswer Binary(byte[] bytes, string contentType = "image/jpeg") => new(200, "", contentType) { Bytes = bytes };
}
