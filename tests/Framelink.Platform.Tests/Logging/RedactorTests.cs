/*
 * Checks Redactor.Redact from both sides: credentials in headers, forms, JSON and query strings
 * turn into stars, while ordinary text comes back unchanged. The second theory guards against
 * patterns that are too greedy, which would make logs useless.
 */
using Framelink.Platform.Logging;

namespace Framelink.Platform.Tests.Logging;

public sealed class RedactorTests
{
    /// <summary>
    /// Each row gives the line, a piece of the secret that must vanish, and a fragment that must
    /// remain. The fragments include neighbouring fields such as page=2, so swallowing the rest of
    /// the line fails too. In the password row the value holds an escaped quote; stopping there
    /// would leave w-1 behind.
    /// </summary>
    [Theory]
    [InlineData("Authorization: Bearer eyJhbGciOi.J9-x_y", "eyJhbGciOi", "Authorization: Bearer ***")]
    [InlineData("header authorization=\"Basic dXNlcjpwYXNz\"", "dXNlcjpwYXNz", "Basic ***")]
    [InlineData("sending bearer abc123== now", "abc123", "bearer *** now")]
    [InlineData("POST /oauth2/token refresh_token=rt-123&grant_type=refresh_token&client_secret=s3cr3t",
        "rt-123", "refresh_token=***&grant_type=refresh_token&client_secret=***")]
    [InlineData("form: client_secret=s3cr3t, client_id=urebpcnpaa", "s3cr3t", "client_secret=***, client_id=urebpcnpaa")]
    [InlineData("{\"access_token\":\"at-9\",\"refresh_token\": \"rt-9\",\"email\":\"a@b.c\"}", "at-9", "\"refresh_token\": \"***\",\"email\":\"a@b.c\"}")]
    [InlineData("{\"password\":\"p\\\"w-1\",\"n\":1}", "w-1", "{\"password\":\"***\",\"n\":1}")]
    [InlineData("{\"access_token\": 12345}", "12345", "\"access_token\": ***}")]
    [InlineData("confirm email=a@b.c verify_code=482913", "482913", "verify_code=***")]
    [InlineData("accessToken: tok-5 refreshToken=tok-6", "tok-", "accessToken: *** refreshToken=***")]
    [InlineData("GET /list?access_token=q-77&page=2", "q-77", "access_token=***&page=2")]
    public void Secrets_become_stars(string line, string secret, string expected)
    {
        var redacted = Redactor.Redact(line);

        Assert.DoesNotContain(secret, redacted);
        Assert.Contains(expected, redacted);
    }

    /// <summary>
    /// The first row has the word password as a value, not as a key, so it must survive.
    /// </summary>
    [Theory]
    [InlineData("grant_type=password&email=a@b.c&device_id=d-1")]
    [InlineData("Loaded 3 targets in 12 ms; Код отправлен")]
    [InlineData("{\"resultStatus\":\"ok\",\"data\":[]}")]
    public void Ordinary_lines_are_left_alone(string line) => Assert.Equal(line, Redactor.Redact(line));
}
