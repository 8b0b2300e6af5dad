using System.Globalization;
using System.Text.Json;

namespace Framelink.Platform.Net;

/// <summary>
/// Dynamic, read-only access to a parsed JSON value. Keys match exactly (case-sensitive). A
/// missing key, an index out of range or a value of the wrong kind throws a
/// <see cref="JsonReadException"/> whose message names the path ("validationErrors[0].message"),
/// so a caller can end its step with a clear text.
/// </summary>
public readonly struct JsonData
{
    readonly JsonElement element;

    JsonData(JsonElement element, string path)
    {
        this.element = element;
        Path = path;
    }

    /// <summary>Where this value sits in the document, for messages ("" for the root).</summary>
    public string Path { get; }

    /// <exception cref="JsonReadException">The text is not JSON.</exception>
    public static JsonData Parse(string text)
    {
        try
        {
            return new JsonData(JsonSerializer.Deserialize<JsonElement>(text), "");
        }
        catch (JsonException e)
        {
            // Where it broke, never what it said: an answer may carry secrets, and messages reach logs and popups.
            var where = e.LineNumber is { } line ? $"it breaks off at line {line + 1}, byte {(e.BytePositionInLine ?? 0) + 1}" : "it cannot be read";
            throw new JsonReadException($"The answer is not JSON ({where}).");
        }
    }

    public JsonValueKind Kind => element.ValueKind;
    public bool IsObject => Kind == JsonValueKind.Object;
    public bool IsArray => Kind == JsonValueKind.Array;
    public bool IsNull => Kind is JsonValueKind.Null or JsonValueKind.Undefined;

    public bool Has(string key) => IsObject && element.TryGetProperty(key, out _);

    public bool TryGet(string key, out JsonData value)
    {
        if (IsObject && element.TryGetProperty(key, out var v))
        {
            value = new JsonData(v, Join(key));
            return true;
        }
        value = default;
        return false;
    }

    public JsonData this[string key]
    {
        get
        {
            if (!IsObject) throw new JsonReadException($"The answer's {Describe()} is not an object, so it has no key '{key}'.");
            if (!element.TryGetProperty(key, out var v)) throw new JsonReadException($"The answer lacks the key '{Join(key)}'.");
            return new JsonData(v, Join(key));
        }
    }

    public JsonData this[int index]
    {
        get
        {
            if (!IsArray) throw new JsonReadException($"The answer's {Describe()} is not an array.");
            if (index < 0 || index >= element.GetArrayLength())
                throw new JsonReadException($"The answer's {Describe()} has no element {index} (it has {element.GetArrayLength()}).");
            return new JsonData(element[index], $"{Path}[{index}]");
        }
    }

    /// <summary>Elements of an array, or values of an object's members.</summary>
    public int Count => Kind switch
    {
        JsonValueKind.Array => element.GetArrayLength(),
        JsonValueKind.Object => element.EnumerateObject().Count(),
        _ => throw new JsonReadException($"The answer's {Describe()} is neither an array nor an object."),
    };

    public IEnumerable<JsonData> Items
    {
        get
        {
            if (!IsArray) throw new JsonReadException($"The answer's {Describe()} is not an array.");
            var path = Path;
            return element.EnumerateArray().Select((e, i) => new JsonData(e, $"{path}[{i}]")).ToArray();
        }
    }

    public IEnumerable<string> Keys => IsObject ? element.EnumerateObject().Select(p => p.Name).ToArray() : [];

    /// <summary>
    /// The value as text: a string unchanged, a number in decimal digits (1e3 reads "1000"),
    /// true and false as words, null as "", an object or array as its JSON.
    /// </summary>
    public string AsText() => Kind switch
    {
        JsonValueKind.String => element.GetString()!,
        JsonValueKind.Number => NumberText(element),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => element.GetRawText(),
    };

    /// <summary>The value as an integer; it must be a JSON integer.</summary>
    public long AsLong()
    {
        if (Kind == JsonValueKind.Number)
        {
            if (element.TryGetInt64(out var l)) return l;
            if (element.TryGetDecimal(out var d) && d == decimal.Truncate(d) && d >= long.MinValue && d <= long.MaxValue) return (long)d;
        }
        throw new JsonReadException($"The answer's {Describe()} is not an integer (it is {Shown()}).");
    }

    public int AsInt()
    {
        long v = AsLong();
        if (v is < int.MinValue or > int.MaxValue) throw new JsonReadException($"The answer's {Describe()} is too large ({v}).");
        return (int)v;
    }

    public bool AsBool() => Kind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new JsonReadException($"The answer's {Describe()} is not true or false (it is {Shown()})."),
    };

    public override string ToString() => element.ValueKind == JsonValueKind.Undefined ? "" : element.GetRawText();

    static string NumberText(JsonElement e)
    {
        if (e.TryGetInt64(out var l)) return l.ToString(CultureInfo.InvariantCulture);
        if (e.TryGetDecimal(out var d)) return d.ToString(CultureInfo.InvariantCulture);
        return e.GetDouble().ToString("R", CultureInfo.InvariantCulture);
    }

    string Join(string key) => Path.Length == 0 ? key : $"{Path}.{key}";

    string Describe() => Path.Length == 0 ? "top level" : $"'{Path}'";

    /// <summary>What kind of value stands here ("a string"), never the value itself: it may be a secret.</summary>
    string Shown() => Kind switch
    {
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a fraction",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        _ => "missing or null",
    };
}
