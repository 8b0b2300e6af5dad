/*
 * Checks what becomes of a picture before it is tracked. Bad pictures go through the whole
 * ImageTracker, which must settle on Unusable, log why and go on processing frames. A good one
 * goes straight to TargetPicture.Analyse, whose sizes and keypoints are compared with worked
 * values.
 */
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Tests.Storage;
using OpenCvSharp;

namespace Framelink.Platform.Tests.Ar;

[Collection(ArCollection.Name)]
public sealed class TargetPictureTests(ArFixture fixture) : IClassFixture<ArFixture>
{
    /// <summary>
    /// Each name picks a branch of the switch in the test below, except "missing", which has no
    /// branch, so no file is written at its path.
    /// </summary>
    public static TheoryData<string> BadPictures => ["missing", "garbage", "empty", "tiny", "featureless", "zero scale"];

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void A_picture_that_cannot_be_tracked_gives_a_target_that_is_never_tracked_and_says_why(string kind)
    {
        var path = Path.Combine(fixture.Folder, $"bad-{kind.Replace(' ', '-')}.png");
        float scale = 1;
        switch (kind)
        {
            case "garbage":
                // A fixed arithmetic pattern gives the same bytes on each run, none of them a
                // valid image header.
                File.WriteAllBytes(path, Enumerable.Range(0, 5000).Select(i => (byte)(i * 37 % 251)).ToArray());
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
            case "tiny":
                using (var tiny = ProceduralPictures.Poster(3, 20, 20)) Cv2.ImWrite(path, tiny);
                break;
            case "featureless":
                using (var plain = ProceduralPictures.Featureless()) Cv2.ImWrite(path, plain);
                break;
            case "zero scale":
                // Uses a good poster, so the scale is the only thing wrong with the target.
                path = fixture.WritePoster(4);
                scale = 0;
                break;
        }
        var logger = new ListLogger();
        var definition = new ImageTargetDefinition(path, "bad " + kind, scale);
        using var tracker = new ImageTracker(new TrackerSettings(), logger);
        int id = tracker.Add(definition);
        // Add returns before the picture has been judged, so the status is polled. Find may give
        // null at first, which the pattern simply does not match.
        Assert.True(SpinWait.SpinUntil(() => tracker.Latest.Find(id)?.Status is TargetStatus.Unusable, TimeSpan.FromSeconds(10)),
            $"status stayed {tracker.Latest.Find(id)?.Status}");
        Assert.Contains(logger.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning && e.Message.Contains("bad " + kind) && e.Message.Contains("never be tracked"));

        // Frames keep coming; the target stays unusable and nothing throws.
        using var camera = ArFixture.Camera(VirtualRoom.Create(logger));
        var frame = camera.Capture();
        tracker.Submit(frame);
        // Seeing this frame's sequence in the results proves that the worker is still alive and
        // has processed it with the unusable target registered.
        Assert.True(SpinWait.SpinUntil(() => tracker.Latest.FrameSequence == frame.Sequence, TimeSpan.FromSeconds(10)));
        Assert.Equal(TargetStatus.Unusable, tracker.Latest.Find(id)!.Status);
    }

    [Fact]
    public void A_good_picture_is_analysed_at_a_fixed_size_with_its_physical_size_from_the_scale()
    {
        var path = fixture.WritePoster(5, 900, 600);
        using var picture = TargetPicture.Analyse(new ImageTargetDefinition(path, "wide", 0.5f), new TrackerSettings(), new ListLogger());
        Assert.NotNull(picture);
        // The longer side is brought to 640, so 900 × 600 becomes 640 × 426.67, rounded to 427.
        Assert.Equal((640, 427), (picture.Width, picture.Height));
        Assert.Equal(0.5f, picture.PhysicalWidth);
        // The scale is the physical width; the height follows from the rounded pixel size, 0.5 ×
        // 427 / 640, about 0.3336.
        Assert.Equal(0.5f * 427 / 640, picture.PhysicalHeight, 4);
        Assert.True(picture.Points.Length > 500, $"only {picture.Points.Length} keypoints");
        // Allows keypoints one pixel past either edge.
        Assert.All(picture.Points, p => Assert.InRange(p.X, -1, picture.Width + 1));
    }
}
