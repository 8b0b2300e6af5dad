using System.Text.Json.Nodes;
using Framelink.Tests.Backend;

namespace Framelink.Tests.Reliability;

/// <summary>
/// Faulty versions of a good answer, drawn from a seeded random source so a failure reproduces:
/// error statuses, resets and hang-ups mid-body, bodies that are not JSON, JSON of the wrong shape
/// with keys missing, nulled or of the wrong type, empty and huge arrays, huge text, bad and
/// truncated Base64, and stalls past the client's limit (before the answer and inside it), with
/// the limit lowered to <see cref="ClientLimit"/> by <see cref="LowerClientLimit"/>.
/// </summary>
public static class FaultAnswers
{
    static readonly int[] ErrorStatuses = [400, 401, 403, 404, 405, 408, 409, 410, 413, 415, 422, 429, 500, 501, 502, 503, 504];

    public const int Kinds = 13;

    /// <summary>The client's limit while faults are answered: a stall costs this much real time.</summary>
    public static readonly TimeSpan ClientLimit = TimeSpan.FromSeconds(1.5);

    /// <summary>Lowers the client's limit to <see cref="ClientLimit"/> until disposed (the fault tests run alone, in their collection).</summary>
    public static IDisposable LowerClientLimit()
    {
        var before = Framelink.Platform.Net.WebClient.Timeout;
        Framelink.Platform.Net.WebClient.Timeout = ClientLimit;
        return new Restore(() => Framelink.Platform.Net.WebClient.Timeout = before);
    }

    sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>Whether <paramref name="fault"/> (as <see cref="Script"/> names it) was a stall.</summary>
    public static bool IsStall(string fault) => fault.Contains("stall", StringComparison.Ordinal);

    /// <summary>True unless a stall's message fails to say so: it must tell the user the server did not answer in time.</summary>
    public static bool SaysStalled(string fault, string message) =>
        !IsStall(fault) || message.Contains("timed out", StringComparison.Ordinal) || message.Contains("stalled", StringComparison.Ordinal);

    /// <summary>Attempts per flow: FRAMELINK_FAULT_ATTEMPTS, 40 unless set.</summary>
    public static readonly int Attempts = int.TryParse(Environment.GetEnvironmentVariable("FRAMELINK_FAULT_ATTEMPTS"), out var n) && n > 0 ? n : 40;

    /// <summary>
    /// Answers every path from <paramref name="good"/>, one of them drawn for this attempt faulted; a path
    /// outside it gets an empty success list. <c>Fault</c> says which and how, for the failure message.
    /// </summary>
    public static (Func<RecordedRequest, ScriptedAnswer> Answer, string Fault) Script(IReadOnlyDictionary<string, ScriptedAnswer> good, Random random)
    {
        var paths = good.Keys.ToArray();
        var target = paths[random.Next(paths.Length)];
        var fault = Of(good[target], random, out var kind);
        ScriptedAnswer For(RecordedRequest r) =>
            r.Path == target ? fault : good.TryGetValue(r.Path, out var g) ? g : ScriptedAnswer.Json("""{"resultStatus":"success","data":[]}""");
        return (For, $"{target}: {kind}");
    }

    /// <summary>A fault of <paramref name="good"/>; <paramref name="kind"/> names it for the failure message.</summary>
    public static ScriptedAnswer Of(ScriptedAnswer good, Random random, out string kind)
    {
        var body = good.Bytes is null ? good.Body : "";
        switch (random.Next(Kinds))
        {
            case 0:
                var status = ErrorStatuses[random.Next(ErrorStatuses.Length)];
                kind = $"status {status}";
                return good with { Status = status, Reason = "Error" };
            case 1:
                kind = "reset";
                return ScriptedAnswer.Reset;
            case 2:
                kind = "hang-up mid-body";
                var whole = good.Bytes ?? System.Text.Encoding.UTF8.GetBytes(good.Body);
                return good with { Bytes = whole[..(whole.Length / 2)], AnnouncedLength = whole.Length };
            case 3:
                kind = "not JSON";
                return good with { Bytes = null, Body = random.Next(2) == 0 ? "<html>busy</html>" : body[..(body.Length / 2)] };
            case 4:
                kind = "empty body";
                return good with { Bytes = null, Body = "" };
            case 12:
                // One kind, two places: a stall costs the limit in real time.
                if (random.Next(2) == 0)
                {
                    kind = "stall before the answer";
                    return good with { StallAt = -1 };
                }
                kind = "stall mid-body";
                var length = good.Bytes?.Length ?? System.Text.Encoding.UTF8.GetByteCount(good.Body);
                return good with { StallAt = length / 2 };
            default:
                if (body.Length == 0 || JsonNode.Parse(body) is not { } root)
                {
                    kind = "truncated file";
                    var bytes = good.Bytes ?? [];
                    return good with { Bytes = bytes[..(bytes.Length / 3)] };
                }
                if (!Places(root).Any())
                {
                    kind = "of the wrong shape";
                    return good with { Body = root is JsonArray ? "{}" : "[]" };
                }
                kind = Mutate(root, random);
                return good with { Body = root.ToJsonString() };
        }
    }

    /// <summary>Changes one place of the document; says what it did.</summary>
    static string Mutate(JsonNode root, Random random)
    {
        var places = Places(root).ToList();
        var (parent, key, index) = places[random.Next(places.Count)];
        JsonNode? value = parent is JsonObject o ? o[key!] : ((JsonArray)parent)[index];
        var where = key ?? $"[{index}]";
        switch (random.Next(7))
        {
            case 0:
                if (parent is JsonObject obj) obj.Remove(key!); else ((JsonArray)parent).RemoveAt(index);
                return $"{where} removed";
            case 1:
                Set(parent, key, index, null);
                return $"{where} null";
            case 2:
                Set(parent, key, index, value is JsonValue v && v.TryGetValue<string>(out _) ? JsonValue.Create(123) : JsonValue.Create("text"));
                return $"{where} of the wrong type";
            case 3:
                Set(parent, key, index, value is JsonArray ? new JsonObject() : new JsonArray());
                return $"{where} of the wrong shape";
            case 4:
                Set(parent, key, index, new JsonArray());
                return $"{where} an empty list";
            case 5:
                var many = new JsonArray();
                for (var i = 0; i < 2000; i++) many.Add(value?.DeepClone());
                Set(parent, key, index, many);
                return $"{where} a list of 2000";
            default:
                Set(parent, key, index, JsonValue.Create(random.Next(2) == 0 ? new string('x', 200_000) : "@@not base64@@"));
                return $"{where} huge or bad text";
        }
    }

    static void Set(JsonNode parent, string? key, int index, JsonNode? value)
    {
        if (parent is JsonObject o) o[key!] = value;
        else ((JsonArray)parent)[index] = value;
    }

    static IEnumerable<(JsonNode Parent, string? Key, int Index)> Places(JsonNode node)
    {
        if (node is JsonObject o)
            foreach (var (k, v) in o.ToList())
            {
                yield return (o, k, -1);
                if (v is not null) foreach (var inner in Places(v)) yield return inner;
            }
        else if (node is JsonArray a)
            for (var i = 0; i < a.Count; i++)
            {
                yield return (a, null, i);
                if (a[i] is { } v) foreach (var inner in Places(v)) yield return inner;
            }
    }
}
