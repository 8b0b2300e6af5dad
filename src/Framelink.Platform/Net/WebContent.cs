using System.Net.Http.Headers;

namespace Framelink.Platform.Net;

/// <summary>Turns a <see cref="WebForm"/> into a request body.</summary>
internal static class WebContent
{
    /// <summary>
    /// Form-encoded for text fields only (also for no fields at all), multipart with a generated
    /// boundary once a file part is present. Multipart part headers follow RFC 7578:
    /// <c>form-data; name="…"</c>, and for a file <c>; filename="…"</c> — never <c>filename*</c>,
    /// which the RFC forbids in form data. <paramref name="progress"/> hears the bytes of file
    /// parts read from disk as they go out.
    /// </summary>
    public static HttpContent For(WebForm form, Action<long>? progress = null)
    {
        if (!form.HasFiles)
            return new FormUrlEncodedContent(form.Fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value ?? "")));

        var multipart = new MultipartFormDataContent("----FramelinkBoundary" + Guid.NewGuid().ToString("N"));
        foreach (var f in form.Fields)
        {
            HttpContent part;
            if (f.FilePath is { } path)
                part = new FileStreamContent(path, progress);
            else if (f.File is { } bytes)
                part = new ByteArrayContent(bytes);
            else
            {
                part = new StringContent(f.Value ?? "");
                part.Headers.ContentDisposition = Disposition(f.Name, null);
                multipart.Add(part);
                continue;
            }
            part.Headers.ContentType = MediaTypeHeaderValue.Parse(f.ContentType ?? "application/octet-stream");
            part.Headers.ContentDisposition = Disposition(f.Name, f.FileName ?? f.Name);
            multipart.Add(part);
        }
        return multipart;
    }

    static ContentDispositionHeaderValue Disposition(string name, string? fileName)
    {
        var d = new ContentDispositionHeaderValue("form-data") { Name = Quoted(name) };
        if (fileName is not null) d.FileName = Quoted(fileName);
        return d;
    }

    // RFC 7578 4.2 and the HTML form encoding: a quoted string in which '"', CR and LF are
    // percent-encoded, so a name can neither end the quotes nor start a header line.
    static string Quoted(string value) =>
        "\"" + value.Replace("\"", "%22", StringComparison.Ordinal).Replace("\r", "%0D", StringComparison.Ordinal).Replace("\n", "%0A", StringComparison.Ordinal) + "\"";
}
