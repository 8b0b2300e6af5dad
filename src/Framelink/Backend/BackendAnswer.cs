using Framelink.Platform.Net;

namespace Framelink.Backend;

/// <summary>
/// What a finished backend request gave a routine: success with the parsed JSON (and, for an
/// envelope, its <c>data</c>), or a failure with the text to show. A transport failure or a
/// status of 400 or more gives the request's failure text ("404 Not Found"); an answer that is
/// not JSON, or lacks a key that is read, gives a failure that says so, so no step is left
/// hanging with its loading popup up.
/// </summary>
public readonly record struct BackendAnswer(bool Ok, string FailureText, JsonData Json)
{
    /// <summary>The prefix of the texts for answers that could not be read.</summary>
    public const string UnreadablePrefix = "The server's answer could not be read: ";

    public static BackendAnswer Failed(string text) => new(false, text, default);

    /// <summary>The request's own failure, else its body parsed as JSON.</summary>
    public static BackendAnswer FromJson(WebRequest request)
    {
        if (!request.IsDone) throw new InvalidOperationException($"{request} has not finished; wait for it first.");
        if (!request.Succeeded) return Failed(request.Error ?? "The request failed.");
        try
        {
            return new BackendAnswer(true, "", JsonData.Parse(request.Text));
        }
        catch (JsonReadException e)
        {
            return Unreadable(e);
        }
    }

    /// <summary>
    /// As <see cref="FromJson"/>, then the response envelope: "error" gives the first validation
    /// message as the failure text; any other status is success, with <see cref="Json"/> the whole answer.
    /// </summary>
    public static BackendAnswer FromEnvelope(WebRequest request)
    {
        var answer = FromJson(request);
        if (!answer.Ok) return answer;
        try
        {
            var envelope = Envelope.Read(answer.Json);
            return envelope.IsError ? Failed(envelope.Message) : answer;
        }
        catch (JsonReadException e)
        {
            return Unreadable(e);
        }
    }

    /// <summary>Reads from the JSON with <paramref name="read"/>; a missing key or wrong kind becomes a failure that says so.</summary>
    public bool TryRead<T>(Func<JsonData, T> read, out T value, out string failureText)
    {
        try
        {
            value = read(Json);
            failureText = "";
            return true;
        }
        catch (JsonReadException e)
        {
            value = default!;
            failureText = UnreadablePrefix + e.Message;
            return false;
        }
    }

    static BackendAnswer Unreadable(JsonReadException e) => Failed(UnreadablePrefix + e.Message);
}
