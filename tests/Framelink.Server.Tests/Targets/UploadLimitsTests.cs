/*
 * Tests what the server refuses to take in or keep: pictures with huge declared dimensions,
 * content that does not decode, and uploads beyond an account's quota. The fixture runs the server
 * with quotas small enough to reach with a few test pictures. Quotas count per account, so each
 * test signs in a new one and starts from nothing.
 */
using Framelink.Server.Demo;

namespace Framelink.Server.Tests.Targets;

public sealed class QuotaFixture : ServerFixture
{
    /// <summary>
    /// Copies the test limits and changes two: 2 targets and 204,800 bytes per account. Tests below
    /// repeat both numbers in the messages they expect, so change them together.
    /// </summary>
    internal override Limits Limits => TestLimits with { MaxTargetsPerUser = 2, MaxBytesPerUser = 200 * 1024 };
}

/// <summary>What an account may send and keep: pictures checked before they are decoded, content checked by decoding, per-user quotas.</summary>
public sealed class UploadLimitsTests(QuotaFixture fixture) : IClassFixture<QuotaFixture>
{
    private string FilesFolder => Path.Combine(fixture.DataDirectory, "files");

    [Fact]
    public async Task A_small_file_declaring_a_huge_picture_is_refused_before_it_is_decoded()
    {
        var api = await fixture.SignInAsync();
        // 30000 × 30000 is 900 million pixels, about 3.6 GB at four bytes each, from a file of a
        // few kilobytes.
        var bomb = PictureBombs.Png(30000, 30000);
        // Under 64 KB the file is also far below the 200 KB quota, so the refusals below must come
        // from the declared dimensions.
        Assert.True(bomb.Length < 64 * 1024);
        var part = new FilePart("target_file", bomb, "a.png", "image/png");

        // The same file takes two routes: search answers with status 413, upload with an error
        // envelope.
        var search = await api.PostAsync(fixture.Server.SearchUrl, [], part);
        Assert.Equal(413, search.Status);
        Assert.Contains("30000 × 30000 pixels", search.FirstMessage);
        (await api.PostAsync(fixture.Server.UploadUrl, [("name", "Bomb")], part)).AssertRefused("megapixels");
        Assert.Equal(0, (await api.PostAsync("/target/list/active")).Data.GetArrayLength());

        // Within the limit, the same kind of file is read as usual (and refused only because its data is cut short).
        var fine = await api.PostAsync(fixture.Server.SearchUrl, [], new FilePart("target_file", PictureBombs.Png(400, 300), "b.png", "image/png"));
        Assert.NotEqual(413, fine.Status);
    }

    /// <summary>
    /// A GIF header followed by zeros, an MP4 signature followed by filler, and the first 64 bytes
    /// of a real clip: each gets past a look at its first bytes and fails only when decoded.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenContent => new()
    {
        { "gif", "GIF89a"u8.ToArray().Concat(new byte[4096]).ToArray() },
        { "video", TestVideos.SignatureOnly() },
        { "video", TestVideos.Mp4()[..64] },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public async Task Content_with_a_right_signature_but_nothing_that_decodes_is_refused_and_leaves_no_file(string type, byte[] bytes)
    {
        var api = await fixture.SignInAsync();
        var id = await TargetFlow.UploadAsync(api, 61);
        var answer = await api.PostAsync(fixture.Server.FileUploadUrl, [("target_id", id.ToString()), ("type_object", type)],
            new FilePart("object_file", bytes, "x.bin", "application/octet-stream"));
        Assert.Equal(415, answer.Status);
        Assert.Contains("decoded", answer.FirstMessage);
        // The upload is refused after its bytes have arrived, so no temporary file may be left
        // behind.
        Assert.Empty(Directory.GetFiles(FilesFolder, ".incoming-*"));
    }

    [Fact]
    public async Task A_real_gif_and_video_are_kept()
    {
        var api = await fixture.SignInAsync();
        var id = await TargetFlow.UploadAsync(api, 62);
        // Four bytes per pixel: 16 × 16 × 4 = 1,024 bytes for a frame.
        var frame = new GifFrame(Enumerable.Repeat((byte)200, 16 * 16 * 4).ToArray(), 10);
        var gif = GifEncoder.Encode(16, 16, [frame, frame]);
        // Both go out as x.bin with a general content type, so they must be accepted for their
        // bytes and type_object, not for name or header.
        foreach (var (type, bytes) in new[] { ("gif", gif), ("video", TestVideos.Mp4()) })
        {
            var answer = await api.PostAsync(fixture.Server.FileUploadUrl, [("target_id", id.ToString()), ("type_object", type)],
                new FilePart("object_file", bytes, "x.bin", "application/octet-stream"));
            Assert.True(answer.Status == 200, answer.Body);
        }
        Assert.Empty(Directory.GetFiles(FilesFolder, ".incoming-*"));
    }

    [Fact]
    public async Task An_account_keeps_at_most_its_quota_of_targets_even_when_uploads_arrive_together()
    {
        var api = await fixture.SignInAsync();
        // Five uploads start without waiting for each other. If counting and storing were separate
        // steps, several could see room for the last place and more than 2 would get in.
        var uploads = await Task.WhenAll(Enumerable.Range(0, 5).Select(i => api.PostAsync(fixture.Server.UploadUrl, [("name", "T" + i)],
            TestPictures.Jpeg("target_file", TestPictures.Poster(70 + i)))));
        Assert.Equal(2, uploads.Count(a => a.ResultStatus == "success"));
        var refusal = uploads.First(a => a.ResultStatus == "error");
        Assert.Contains("2 targets", refusal.FirstMessage);
        // The stored targets must agree with the answers, not just the number of successes.
        Assert.Equal(2, (await api.PostAsync("/target/list/active")).Data.GetArrayLength());

        // Another account is not held back by this one.
        var other = await fixture.SignInAsync();
        await TargetFlow.UploadAsync(other, 80);
    }

    [Fact]
    public async Task Content_over_the_bytes_quota_is_refused_with_the_use_and_the_limit()
    {
        var api = await fixture.SignInAsync();
        var id = await TargetFlow.UploadAsync(api, 63);
        var big = TestPictures.Poster(64, 900, 900); // with the target's own pictures, over the 200 KB quota
        // Guards the premise: an encoder that made this picture smaller would let it fit, and the
        // size in the message would show why the test failed.
        Assert.True(big.Length > 120 * 1024, $"{big.Length} bytes");
        var answer = await api.PostAsync(fixture.Server.FileUploadUrl, [("target_id", id.ToString()), ("type_object", "image")], TestPictures.Jpeg("object_file", big));
        Assert.Equal(413, answer.Status);
        Assert.Contains("200 KB one account may keep", answer.FirstMessage);
        // Replacing content with something smaller still fits.
        var small = await api.PostAsync(fixture.Server.FileUploadUrl, [("target_id", id.ToString()), ("type_object", "image")],
            TestPictures.Jpeg("object_file", TestPictures.Poster(65, 64, 64)));
        // Success here also shows that the refused picture's bytes were not charged to the
        // account.
        Assert.Equal(200, small.Status);
    }
}
