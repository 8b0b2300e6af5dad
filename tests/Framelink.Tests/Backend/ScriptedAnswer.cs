namespace Framelink.Tests.Backend;

/// <summary>What the scripted server answers: status, body, content type and the reason phrase it writes.</summary>
public sealed record ScriptedAnswer(int Status, string Body, string ContentType = "application/json", string Reason = "OK")
{
    public static ScriptedAnswer Json(string body) => new(200, body);
}
