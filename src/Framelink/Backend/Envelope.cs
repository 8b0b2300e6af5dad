using Framelink.Platform.Net;

namespace Framelink.Backend;

/// <summary>
/// The response envelope of backend answers: <c>resultStatus</c> ("error" when the call failed,
/// anything else is success), <c>validationErrors</c> (on failure; element 0's <c>message</c> is
/// what the user sees) and <c>data</c> (the payload on success).
/// </summary>
public readonly record struct Envelope(bool IsError, string Message, JsonData Root)
{
    public const string ErrorStatus = "error";

    /// <summary>The payload; reading it from an answer without one throws a <see cref="JsonReadException"/>.</summary>
    public JsonData Data => Root["data"];

    /// <exception cref="JsonReadException">No <c>resultStatus</c>, or "error" without a first validation message.</exception>
    public static Envelope Read(JsonData root)
    {
        var status = root["resultStatus"].AsText();
        if (status != ErrorStatus) return new Envelope(false, "", root);
        return new Envelope(true, root["validationErrors"][0]["message"].AsText(), root);
    }
}
