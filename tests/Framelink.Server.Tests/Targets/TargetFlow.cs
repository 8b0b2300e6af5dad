/*
 * Gives the target tests a one-call upload and a lookup by id in list answers. UploadAsync posts
 * the picture, takes the new id from the answer and uses it for the content request, so the two
 * cannot be swapped.
 */
using System.Text.Json;

namespace Framelink.Server.Tests.Targets;

/// <summary>Uploads a target the way the app does: target request, then content request.</summary>
public static class TargetFlow
{
    public static async Task<long> UploadAsync(Api api, int seed, string? name = "Poster", string type = "", FilePart? content = null, string? objectData = null)
    {
        var poster = TestPictures.Poster(seed);
        var answer = await api.PostAsync("/target/upload", [("name", name ?? "")],
            TestPictures.Jpeg("target_file", poster), TestPictures.Jpeg("target_preview", poster));
        answer.AssertSuccess();
        var id = answer.Data.GetProperty("id").GetInt64();
        // The content request is sent even with an empty type and no file, and must still return
        // 200.
        var fields = new List<(string, string)> { ("target_id", id.ToString()), ("type_object", type) };
        if (objectData is not null) fields.Add(("object_data", objectData));
        var objectAnswer = content is null
            ? await api.PostAsync("/target/object/upload", [.. fields])
            : await api.PostAsync("/target/object/upload", [.. fields], content);
        Assert.True(objectAnswer.Status == 200, objectAnswer.Body);
        return id;
    }

    /// <summary>
    /// Returns null when the id is absent, so callers using !.Value fail with an exception on a
    /// missing target.
    /// </summary>
    public static JsonElement? Find(Answer list, long id)
    {
        foreach (var item in list.Data.EnumerateArray())
            if (item.GetProperty("id").GetInt64() == id) return item;
        return null;
    }

    public static bool Lists(Answer list, long id) => Find(list, id) is not null;
}
