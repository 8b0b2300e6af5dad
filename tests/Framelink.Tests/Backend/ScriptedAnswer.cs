namespace Framelink.Tests.Backend;

/// <summary>What the scripted server answers: status, body (text, or <see cref="Binary"/> bytes when set), content type and the reason phrase it writes.</summary>
public sealed record ScriptedAnswer(int Status, string Body, string ContentType = "application/json", string Reason = "OK", byte[]? Binary = null)
{
    public static ScriptedAnswer File(byte[] bytes, string contentType = "image/png") => new(200, "", contentType, Binary: bytes);

    public static ScriptedAnswer Json(string body) => new(200, body);
}
