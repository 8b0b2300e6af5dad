using Framelink.Backend;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Net;

namespace Framelink.Ar;

/// <summary>
/// A target's details answer, read: its JSON parsed, the recognized picture's Base64 turned to
/// bytes and decoded into the thumbnail, and for a scan the picture written for the tracker. All of
/// it is heavy for a big picture, and none of it needs the main thread: <see cref="Read"/> runs on
/// a worker, and the main thread only applies the result.
/// </summary>
public sealed record TargetDetails
{
    /// <summary>The text to show when the details could not be used; null when they could.</summary>
    public string? Failure { get; private init; }

    /// <summary>The content link; null when the target has no content.</summary>
    public string? Link { get; private init; }
    public string? Type { get; private init; }

    /// <summary>The recognized picture decoded for the thumbnail.</summary>
    public Texture? Picture { get; private init; }

    /// <summary>The recognized picture's file, written when <see cref="Read"/> was given a folder.</summary>
    public string? PicturePath { get; private init; }
    public byte[] PictureBytes { get; private init; } = [];

    public static TargetDetails Failed(string text) => new() { Failure = text };

    /// <summary>
    /// Reads a finished details request. With <paramref name="writeTo"/>, the picture is also
    /// written there under a new name (what a scan registers with the tracker).
    /// </summary>
    public static TargetDetails Read(WebRequest request, string? writeTo)
    {
        var answer = BackendAnswer.FromJson(request);
        if (!answer.Ok) return Failed(answer.FailureText);
        if (!answer.TryRead(j => j["data"]["objects"][0]["link_object"], out var link, out var unreadable))
            return Failed(unreadable);
        if (link.IsNull) return new();
        if (!answer.TryRead(j => (Picture: j["data"]["target_file"].AsText(), Type: j["data"]["objects"][0]["type"].AsText()), out var details, out unreadable))
            return Failed(unreadable);

        byte[] bytes;
        try { bytes = Convert.FromBase64String(details.Picture); }
        catch (FormatException) { return Failed(FilesManager.BadPictureText); }
        var picture = new Texture(240, 240, "recognized");
        // Base64 that is no picture: nothing is written for the tracker, and the user is told.
        if (!ImageCodec.TryDecodeInto(picture, bytes)) return Failed(FilesManager.BadPictureText);

        var read = new TargetDetails { Link = link.AsText(), Type = details.Type, Picture = picture, PictureBytes = bytes };
        if (writeTo is null) return read;
        var path = Path.Combine(writeTo, "photo" + DateTime.Now.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".jpg");
        try
        {
            Directory.CreateDirectory(writeTo);
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return read with { Failure = "The recognized picture could not be saved: " + e.Message };
        }
        return read with { PicturePath = path };
    }
}
