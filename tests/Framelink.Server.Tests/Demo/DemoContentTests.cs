/*
 * Reads the seeded demo content back through the same HTTP calls the app makes, and follows the
 * links in the answers to the files themselves. The 3D models, the posters with their attached
 * media, the shared target and the stores each have a test, and the last one sends pictures that
 * must match nothing. All of them sign in on one server seeded once for the class. Files are
 * decoded rather than just fetched, so a wrong format fails as well as a dead link.
 */
using System.IO.Compression;
using System.Text.Json;
using Framelink.Server.Demo;
using OpenCvSharp;
using SkiaSharp;

namespace Framelink.Server.Tests.Demo;

/// <summary>The demo content seeded once for this class, as the app reads it.</summary>
public sealed class DemoContentTests(SeededServerFixture fixture) : IClassFixture<SeededServerFixture>
{
    [Fact]
    public async Task Model_list_has_id_archive_and_a_decodable_preview()
    {
        var api = await fixture.SignInAsync();
        var models = (await api.PostAsync("/objects/list3d")).AssertSuccess().Data;
        Assert.Equal(3, models.GetArrayLength());
        // Each model is checked down to its files: the preview must decode as a picture and the
        // archive must open as a zip.
        foreach (var model in models.EnumerateArray())
        {
            Assert.True(model.GetProperty("id").GetInt64() > 0);
            var preview = Convert.FromBase64String(model.GetProperty("previewBase64").GetString()!);
            using (var bitmap = SKBitmap.Decode(preview)) Assert.True(bitmap.Width > 0);
            var (status, zip, _) = await api.GetAsync(model.GetProperty("archive").GetString()!);
            Assert.Equal(200, status);
            using var archive = new ZipArchive(new MemoryStream(zip));
            // Sorted first, so the order inside the zip does not matter, but an extra or missing
            // entry fails.
            Assert.Equal(["model.mtl", "model.obj", "texture.png"], archive.Entries.Select(e => e.FullName).Order());
            using var obj = new StreamReader(archive.GetEntry("model.obj")!.Open());
            var text = obj.ReadToEnd();
            // The .obj must name the material file by the name it has in the archive, and must
            // hold texture coordinates, or the texture could not be applied.
            Assert.Contains("mtllib model.mtl", text);
            Assert.Contains("vt ", text);
            // Relative names without ".." keep the files inside the folder they are unpacked to.
            Assert.All(archive.Entries, e => Assert.False(e.FullName.Contains("..") || e.FullName.StartsWith('/')));
        }
    }

    [Fact]
    public async Task Every_content_type_is_there_and_each_file_is_what_it_says()
    {
        var api = await fixture.SignInAsync();
        var posters = Directory.GetFiles(fixture.Server.DemoPosterDirectory, "*.png");
        // One file per entry in the seeder's list, so the loop below covers every poster.
        Assert.Equal(DemoSeeder.Posters.Length, posters.Length);
        var kinds = new HashSet<string>();
        foreach (var poster in posters)
        {
            // Goes the way of a real scan: the poster is turned into a photo, sent as a JPEG and
            // looked up by the picture search.
            var hits = await api.PostAsync(fixture.Server.SearchUrl, [], TestPictures.Jpeg("target_file", TestPictures.Photo(File.ReadAllBytes(poster))));
            // The first hit is taken as the best one; the name check below shows that it is the
            // right target.
            var best = hits.AssertSuccess().Data[0];
            Assert.InRange(best.GetProperty("similarity").GetDouble(), 0.05, 1);
            var info = (await api.PostAsync(fixture.Server.InfoUrl, ("target_id", best.GetProperty("id").ToString()))).AssertSuccess().Data;
            // Takes the last part of the file name after a dash, so "a-b-sun.png" gives "sun", and
            // looks for it in the target's name in any letter case.
            Assert.Contains(Path.GetFileNameWithoutExtension(poster).Split('-')[^1], info.GetProperty("name").GetString()!, StringComparison.OrdinalIgnoreCase);
            var obj = info.GetProperty("objects")[0];
            var type = obj.GetProperty("type").GetString()!;
            kinds.Add(type);
            var (status, bytes, _) = await api.GetAsync(obj.GetProperty("link_object").GetString()!);
            Assert.Equal(200, status);
            // There is no default case; a type not listed here is caught by the comparison of
            // kinds after the loop.
            switch (type)
            {
                case "image": using (var b = SKBitmap.Decode(bytes)) Assert.True(b.Width > 100); break;
                case "gif":
                    using (var codec = SKCodec.Create(new SKMemoryStream(bytes)))
                    {
                        Assert.True(codec.FrameCount > 5);
                        // At least one frame lasts longer or shorter than the first, so playback
                        // at one fixed rate would be wrong for this file.
                        Assert.Contains(codec.FrameInfo, f => f.Duration != codec.FrameInfo[0].Duration);
                    }
                    break;
                case "video":
                    // VideoCapture opens a path and not a byte array, so the download is written
                    // to the fixture's data folder first.
                    var path = Path.Combine(fixture.DataDirectory, "check.mp4");
                    File.WriteAllBytes(path, bytes);
                    using (var capture = new VideoCapture(path))
                    {
                        Assert.True(capture.IsOpened());
                        Assert.True(capture.FrameCount >= 30);
                        using var frame = new Mat();
                        // Read returns false when no frame could be decoded, and the width is then
                        // not looked at.
                        Assert.True(capture.Read(frame) && frame.Width == 320);
                    }
                    break;
                // A 3D object links to a zip archive, and zip files begin with the letters PK.
                case "3d": Assert.Equal((byte)'P', bytes[0]); break;
            }
        }
        // Exactly these four types, each found on at least one poster.
        Assert.Equal(["3d", "gif", "image", "video"], kinds.Order());
    }

    [Fact]
    public async Task Newcomers_find_the_demo_users_shared_target()
    {
        var api = await fixture.SignInAsync();
        var shared = (await api.PostAsync("/target/shared/list")).AssertSuccess().Data;
        Assert.Equal(1, shared.GetArrayLength());
        Assert.Equal(DemoSeeder.DemoEmail, shared[0].GetProperty("email").GetString());
        Assert.NotEqual(0, shared[0].GetProperty("access_type").GetInt32()); // private: only for those it was shared with
        var (status, _, _) = await api.GetAsync(shared[0].GetProperty("link_preview").GetString()!);
        Assert.Equal(200, status);
        // Leaving it works, and it does not come back at the next sign-in.
        (await api.PostAsync("/target/shared/remove-self", ("target_id", shared[0].GetProperty("id").ToString()))).AssertSuccess();
        // The user had a single shared target, so the list is empty once it is removed.
        Assert.Equal(0, (await api.PostAsync("/target/shared/list")).Data.GetArrayLength());
        // Signs in again with the same address, because it is at sign-in that the demo target
        // could be handed out anew.
        var again = await fixture.SignInAsync(api.Email);
        Assert.Equal(0, (await again.PostAsync("/target/shared/list")).Data.GetArrayLength());
    }

    [Fact]
    public async Task Store_search_page_collections_and_ar_list_have_every_key_the_app_reads()
    {
        var api = await fixture.SignInAsync();
        // An empty query lists all stores.
        var all = (await api.PostAsync("/branch/search/items", ("query", ""))).AssertSuccess().Data;
        Assert.Equal(3, all.GetArrayLength());
        // Part of a name in lower case is enough to find the store.
        var found = (await api.PostAsync("/branch/search/items", ("query", "neo"))).Data;
        Assert.Equal("Neon Cafe", found[0].GetProperty("name").GetString());
        // No match is an empty array, not an error.
        Assert.Equal(0, (await api.PostAsync("/branch/search/items", ("query", "zzzqqq"))).Data.GetArrayLength());

        foreach (var store in all.EnumerateArray())
        {
            // The photos are an object with an "image" array, whose first entry serves as the
            // store's picture.
            var photo = store.GetProperty("photos").GetProperty("image")[0].GetString()!;
            Assert.Equal(200, (await api.GetAsync(photo)).Status);
            // ToString gives the id as text, which is what the form fields below take.
            var id = store.GetProperty("id").ToString();
            var info = (await api.PostAsync("/common/branch/info", ("branch_id", id))).AssertSuccess().Data;
            foreach (var key in new[] { "name", "address", "description" }) Assert.False(string.IsNullOrEmpty(info.GetProperty(key).GetString()));
            foreach (var key in new[] { "phones", "tags", "network_links" }) Assert.True(info.GetProperty(key).GetArrayLength() > 0);
            Assert.Equal(id, info.GetProperty("id").ToString());
            // The list and the info page must agree on the first photo.
            Assert.Equal(photo, info.GetProperty("photos").GetProperty("image")[0].GetString());

            var collections = (await api.PostAsync("/branch/collection/list", ("branch_id", id))).AssertSuccess().Data;
            Assert.True(collections.GetArrayLength() > 0);
            foreach (var collection in collections.EnumerateArray())
            {
                Assert.False(string.IsNullOrEmpty(collection.GetProperty("name").GetString()));
                var cover = collection.GetProperty("photo");
                // A collection may have a null cover, so only a string is followed as a link.
                if (cover.ValueKind == JsonValueKind.String) Assert.Equal(200, (await api.GetAsync(cover.GetString()!)).Status);
                // Collections carry no targets in the list; those come from a second call with the
                // collection's id.
                var targets = (await api.PostAsync("/common/collection/info", ("collection_id", collection.GetProperty("id").ToString())))
                    .AssertSuccess().Data.GetProperty("targets");
                Assert.True(targets.GetArrayLength() > 0);
                foreach (var t in targets.EnumerateArray())
                {
                    Assert.True(t.GetProperty("id").GetInt64() > 0);
                    // Targets in a store have access type 0, unlike the privately shared one,
                    // whose type must not be 0.
                    Assert.Equal(0, t.GetProperty("access_type").GetInt32());
                    Assert.Equal(1, t.GetProperty("status").GetInt32());
                    Assert.True(t.GetProperty("objects").GetArrayLength() > 0);
                    Assert.Equal(200, (await api.GetAsync(t.GetProperty("target_file").GetString()!)).Status);
                    Assert.Equal(200, (await api.GetAsync(t.GetProperty("link_preview").GetString()!)).Status);
                }
            }
        }
        // This store must keep a collection without a cover, so that the null case the loop above
        // allows for is really in the demo data.
        var gallery = all.EnumerateArray().First(s => s.GetProperty("name").GetString() == "Framelink Gallery").GetProperty("id").ToString();
        var list = (await api.PostAsync("/branch/collection/list", ("branch_id", gallery))).Data;
        Assert.Contains(list.EnumerateArray(), c => c.GetProperty("photo").ValueKind == JsonValueKind.Null);
    }

    [Fact]
    public async Task A_picture_that_matches_nothing_gets_an_empty_data_array()
    {
        var api = await fixture.SignInAsync();
        // A generated poster that is not among the demo ones: it has plenty of detail but no
        // counterpart.
        var hits = await api.PostAsync(fixture.Server.SearchUrl, [], TestPictures.Jpeg("target_file", TestPictures.Photo(TestPictures.Poster(987654))));
        Assert.Equal(0, hits.AssertSuccess().Data.GetArrayLength());
        // A plain grey picture has no detail to match at all. It must still give a successful
        // answer with an empty array, not an error.
        using var plain = new Mat(200, 200, MatType.CV_8UC3, new Scalar(90, 90, 90));
        var grey = await api.PostAsync(fixture.Server.SearchUrl, [], TestPictures.Jpeg("target_file", plain.ImEncode(".jpg")));
        Assert.Equal(0, grey.AssertSuccess().Data.GetArrayLength());
    }
}
