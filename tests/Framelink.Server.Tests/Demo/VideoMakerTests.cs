/*
 * Writes a generated demo video to a temporary file, reads its streams and length back with
 * ffprobe, and checks the loudness of the melody's samples apart from the encoded file.
 */
using FFMpegCore;
using Framelink.Server.Demo;

namespace Framelink.Server.Tests.Demo;

public sealed class VideoMakerTests
{
    [Fact]
    public void A_demo_video_is_H264_with_an_AAC_melody_of_its_length()
    {
        var path = Path.Combine(Path.GetTempPath(), $"framelink-test-{Guid.NewGuid():N}.mp4");
        try
        {
            File.WriteAllBytes(path, VideoMaker.Orbit(303, "CASCADE"));
            var media = FFProbe.Analyse(path);
            Assert.Equal(("h264", 320, 240), (media.PrimaryVideoStream!.CodecName, media.PrimaryVideoStream.Width, media.PrimaryVideoStream.Height));
            Assert.Equal("aac", media.PrimaryAudioStream!.CodecName);
            // A range around three seconds leaves room for codec frames that do not end exactly on
            // the second.
            Assert.InRange(media.Duration.TotalSeconds, 2.8, 3.3);
            // Sound, not silence: the tune's notes are loud enough to hear.
            Assert.True(Melody.Make(303, 3).Max(s => Math.Abs((int)s)) > 5000);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
