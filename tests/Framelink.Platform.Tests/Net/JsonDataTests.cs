/*
 * Reads one shared document through the JSON wrapper and pins down its conversions: what each kind
 * of value gives as text, which numbers pass as integers, and how a missing key is reported.
 */
using Framelink.Platform.Net;

namespace Framelink.Platform.Tests.Net;

public sealed class JsonDataTests
{
    static readonly JsonData Doc = JsonData.Parse("""
        {"s":"007","n":42,"big":1e3,"f":1.5,"neg":-3,"t":true,"z":null,"arr":[{"id":1}],"Key":"upper"}
        """);

    /// <summary>
    /// A string keeps its leading zeros, 1e3 is written out as 1000, and null reads as empty text.
    /// </summary>
    [Theory]
    [InlineData("s", "007")]
    [InlineData("n", "42")]
    [InlineData("big", "1000")]
    [InlineData("f", "1.5")]
    [InlineData("neg", "-3")]
    [InlineData("t", "true")]
    [InlineData("z", "")]
    public void Values_read_as_text(string key, string text) => Assert.Equal(text, Doc[key].AsText());

    [Fact]
    public void Integers_must_be_json_integers()
    {
        Assert.Equal(42, Doc["n"].AsInt());
        // The exponent form is accepted because its value is whole; 1.5 below is refused, and so
        // is "007", a string despite its digits.
        Assert.Equal(1000, Doc["big"].AsLong());
        Assert.Equal(1, Doc["arr"][0]["id"].AsInt());
        Assert.Throws<JsonReadException>(() => Doc["f"].AsInt());
        Assert.Throws<JsonReadException>(() => Doc["s"].AsInt());
    }

    [Fact]
    public void Keys_are_case_sensitive_and_a_missing_one_is_named_by_its_path()
    {
        Assert.Equal("upper", Doc["Key"].AsText());
        Assert.False(Doc.Has("key"));
        // The indexer itself throws, before any conversion, and the path in the message includes
        // the array index.
        var e = Assert.Throws<JsonReadException>(() => Doc["arr"][0]["name"]);
        Assert.Equal("The answer lacks the key 'arr[0].name'.", e.Message);
    }
}
