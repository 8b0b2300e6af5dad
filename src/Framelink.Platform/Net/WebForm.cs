using System.Globalization;

namespace Framelink.Platform.Net;

/// <summary>
/// The body of a POST: text fields and file parts in the order they are added. A form with only
/// text fields is sent form-encoded; one with a file part is sent as multipart/form-data.
/// </summary>
public sealed class WebForm
{
    readonly List<WebFormField> fields = new();

    public IReadOnlyList<WebFormField> Fields => fields;

    public bool HasFiles => fields.Exists(static f => f.IsFile);

    public WebForm AddField(string name, string value)
    {
        fields.Add(new WebFormField(name, value ?? "", null, null, null));
        return this;
    }

    /// <summary>An integer field goes on the wire as its decimal digits.</summary>
    public WebForm AddField(string name, long value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));

    public WebForm AddBinaryData(string name, byte[] contents, string fileName, string contentType)
    {
        ArgumentNullException.ThrowIfNull(contents);
        fields.Add(new WebFormField(name, null, contents, fileName, contentType));
        return this;
    }

    /// <summary>A file part whose bytes are read from <paramref name="path"/> while the request is sent, byte for byte.</summary>
    public WebForm AddFile(string name, string path, string fileName, string contentType)
    {
        ArgumentNullException.ThrowIfNull(path);
        fields.Add(new WebFormField(name, null, null, fileName, contentType, path));
        return this;
    }

    /// <summary>The bytes the file parts read from disk will send: their files' lengths as they are now.</summary>
    public long DiskFileBytes() => fields.Sum(static f => f.FilePath is { } p && System.IO.File.Exists(p) ? new FileInfo(p).Length : 0);
}
