/*
 * Tests DemoPosterFetch, which reads a backend's list of poster names, stores the pictures in a
 * folder and returns how many it holds. One test compares the result with a real demo server's
 * files; the other uses scripted servers and a refusing port to check names and failures. The
 * server fixture is shared by the class, while the folder is new for each test.
 */
using Framelink.Ar;
using Framelink.Tests.Backend;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Tests.Ar;

/// <summary>The virtual room's posters from a backend elsewhere: the demo posters over HTTP.</summary>
public sealed class DemoPosterFetchTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>, IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("framelink-posters-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task Every_demo_poster_of_the_backend_arrives_byte_for_byte()
    {
        int held = await DemoPosterFetch.IntoAsync(demo.Server.BaseUrl, folder, NullLogger.Instance);

        var served = Directory.GetFiles(demo.Server.DemoPosterDirectory, "*.png").OrderBy(p => p, StringComparer.Ordinal).ToArray();
        Assert.NotEmpty(served);
        Assert.Equal(served.Length, held);
        foreach (var original in served)
            Assert.Equal(File.ReadAllBytes(original), File.ReadAllBytes(Path.Combine(folder, Path.GetFileName(original))));

        using var http = new HttpClient();
        // The encoded slash keeps the name in one path segment; a plain "../" would be resolved by
        // the client before sending.
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(demo.Server.BaseUrl + "/demo/posters/..%2Fframelink.db")).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(demo.Server.BaseUrl + "/demo/posters/missing.png")).StatusCode);
    }

    [Fact]
    public async Task Names_that_would_leave_the_folder_and_backends_without_posters_leave_it_untouched()
    {
        // Every path but the list answers with the same bytes, so a download of any listed name
        // would succeed. The count of 1 therefore comes from the names being refused, not from
        // failed requests.
        await using var hostile = new ScriptedHttpServer(r => r.Path == "/demo/posters"
            ? ScriptedAnswer.Json("""["../escaped.png","/tmp/abs.png","sub/dir.png",".hidden.png","ok.png"]""")
            : new ScriptedAnswer(200, "PNGDATA", "image/png"));
        Assert.Equal(1, await DemoPosterFetch.IntoAsync(hostile.BaseUrl, folder, NullLogger.Instance));
        Assert.Equal(["ok.png"], Directory.GetFiles(folder).Select(Path.GetFileName));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(folder)!, "escaped.png")));

        await using var none = new ScriptedHttpServer(_ => new ScriptedAnswer(404, "{}", Reason: "Not Found"));
        // The result is 0 although ok.png still lies in the folder from the fetch before, so files
        // from earlier fetches are not counted. A refused connection likewise gives 0 and no
        // exception.
        Assert.Equal(0, await DemoPosterFetch.IntoAsync(none.BaseUrl, folder, NullLogger.Instance));
        using var refusing = new RefusingPort();
        Assert.Equal(0, await DemoPosterFetch.IntoAsync(refusing.Url, folder, NullLogger.Instance));
    }
}
