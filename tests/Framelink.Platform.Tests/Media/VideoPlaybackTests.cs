using Framelink.Platform.Media;

namespace Framelink.Platform.Tests.Media;

public class VideoPlaybackTests
{
    private const int Frames = 12;
    private const double Fps = 20;

    /// <summary>Steps playback by one frame time, then lets the decoder catch up (bounded wait).</summary>
    private static void StepFrame(VideoPlayback playback, double seconds = 1 / Fps)
    {
        long before = playback.FramesShown;
        playback.Update(seconds);
        Assert.True(SpinWait.SpinUntil(() => { playback.Update(0); return playback.FramesShown > before; }, 5000),
            $"no frame after {before} shown within 5 s (state {playback.State})");
    }

    [Fact]
    public void Plays_each_frame_at_the_videos_rate_to_its_end_and_loops()
    {
        using var dir = new TempFolder();
        var path = VideoFixtures.WriteCountingVideo(dir.File("count.mp4"), Frames, Fps);
        using var playback = new VideoPlayback();
        int loops = 0;
        playback.LoopPointReached += () => loops++;

        playback.Open(path);
        playback.Play();
        Assert.True(SpinWait.SpinUntil(() => { playback.Update(0); return playback.IsPrepared; }, 5000));
        Assert.Equal(Fps, playback.FrameRate, 3);
        Assert.Equal((64, 48), (playback.Texture.Width, playback.Texture.Height));

        var seen = new List<int> { VideoFixtures.FrameOf(playback.Texture.Pixels[0]) };
        for (int i = 1; i < Frames + 3; i++)
        {
            // Half a frame's time shows nothing new: frames keep their own rate.
            long shown = playback.FramesShown;
            playback.Update(0.5 / Fps);
            Assert.Equal(shown, playback.FramesShown);
            StepFrame(playback, 0.5 / Fps);
            seen.Add(VideoFixtures.FrameOf(playback.Texture.Pixels[0]));
        }

        Assert.Equal(Enumerable.Range(0, Frames).Concat([0, 1, 2]), seen);
        Assert.Equal(1, loops);
        Assert.Equal(2, playback.FrameIndex);
    }

    [Fact]
    public void Without_looping_playback_stops_at_the_last_frame()
    {
        using var dir = new TempFolder();
        var path = VideoFixtures.WriteCountingVideo(dir.File("count.mp4"), 4, Fps);
        using var playback = new VideoPlayback { IsLooping = false };
        playback.Open(path);
        playback.Play();
        Assert.True(SpinWait.SpinUntil(() => { playback.Update(0); return playback.IsPrepared; }, 5000));
        for (int i = 0; i < 3; i++)
            StepFrame(playback);

        Assert.True(SpinWait.SpinUntil(() => playback.State == VideoStreamState.Ended, 5000));
        playback.Update(1);
        Assert.Equal(3, playback.FrameIndex);
        Assert.Equal(4, playback.FramesShown);
    }

    [Fact]
    public void Plays_a_video_from_an_address()
    {
        using var dir = new TempFolder();
        using var server = new FileServer(VideoFixtures.WriteCountingVideo(dir.File("remote.mp4"), 6, Fps), "video/mp4");
        var log = new ListLogger();
        using var playback = new VideoPlayback(log);

        playback.Open(server.Url);
        playback.Play();
        Assert.True(SpinWait.SpinUntil(() => { playback.Update(0); return playback.IsPrepared; }, 10_000), $"state {playback.State}, {server.Requests} requests: " + string.Join("; ", log.Lines));
        for (int i = 1; i < 6; i++)
            StepFrame(playback);

        Assert.Equal(5, VideoFixtures.FrameOf(playback.Texture.Pixels[0]));
        Assert.True(server.Requests > 0);
        Assert.Equal(1f, playback.LoadProgress);
    }

    [Theory]
    [InlineData("/nonexistent/clip.mp4")]
    [InlineData("http://127.0.0.1:1/clip.mp4")]
    public void A_source_that_does_not_open_fails_and_shows_nothing(string source)
    {
        var log = new ListLogger();
        using var playback = new VideoPlayback(log);
        playback.Open(source);
        playback.Play();

        Assert.True(SpinWait.SpinUntil(() => playback.State == VideoStreamState.Failed, 5000));
        playback.Update(1);
        Assert.False(playback.IsPrepared);
        Assert.Contains(log.Lines, l => l.Contains("failed"));
    }
}
