namespace Framelink.Platform.Net;

/// <summary>Turns a <see cref="WebForm"/> into a request body.</summary>
internal static class WebContent
{
    /// <summary>Form-encoded for text fields only (also for no fields at all), multipart with a generated boundary once a file part is present.</summary>
    public static HttpContent For(WebForm form)
    {
        if (!form.HasFiles)
            return new FormUrlEncodedContent(form.Fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value ?? "")));

        var multipart = new MultipartFormDataContent("----FramelinkBoundary" + Guid.NewGuid().ToString("N"));
        foreach (var f in form.Fields)
        {
            if (f.File is null)
            {
                multipart.Add(new StringContent(f.Value ?? ""), f.Name);
                continue;
            }
            var part = new ByteArrayContent(f.File);
            part.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(f.ContentType ?? "application/octet-stream");
            multipart.Add(part, f.Name, f.FileName ?? f.Name);
        }
        return multipart;
    }
}
