/*
 * Plays short generated clips through VideoPlayback and checks frame order, looping, release of
 * files and streams, sound timing and failures. No real frame loop runs here: Pump takes its place
 * by calling Update again and again until a condition holds or a time limit passes. VideoFixtures
 * writes clips whose frames carry a number, counted from zero, and FrameOf reads that number back
 * from a pixel, which tells a test what picture is showing. The temp folder is declared before the
 * playback in these tests, so it is disposed after the playback has let go of the clip.
 */
using Framelink.Platform.Media;
using Framelink.Platform.Media.Audio;

namespace Framelink.Platform.Tests.Media;

public class VideoPlaybackTests
{
    /// <summary>
    /// A double, so that 1000 / Fps, the length of a frame used as a timing tolerance below, is a
    /// floating-point 50 ms.
    /// </summary>
    private const double Fps = 20;

    /// <summary>Updates playback as the frame loop would until <paramref name="done"/> holds; false past the limit.</summary>
    private static bool Pump(VideoPlayback playback, Func<bool> done, double seconds = 10, Action? each = null)
    {
        // The limit is wall-clock time, because decoding runs at its own pace and does not follow
        // the step passed to Update.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            // The step is a fixed 5 ms, whatever time the round really took.
            playback.Update(0.005);
            // Runs after Update and before the check, so the state that ends the wait is observed
            // too. The loop test relies on this to note the pass that completes its count.
            each?.Invoke();
            if (done())
                return true;
            Thread.Sleep(3);
        }
        return false;
    }

    [Fact]
    public void Plays_each_frame_in_order_and_loops_inside_one_player()
    {
        using var dir = new TempFolder();
        var path = VideoFixtures.WriteCountingVideo(dir.File("count.mp4"), 12, Fps);
        using var playback = new VideoPlayback();
        int loops = 0;
        playback.LoopPointReached += () => loops++;
        playback.Open(path);
        // Kept from before the first frame, to show at the end that looping went on in the same
        // stream and did not open a new one.
        var stream = playback.Stream;
        playback.Play();

        var seen = new List<int>();
        // Arguments are evaluated left to right, so the failure text is built after Pump has
        // returned and shows the final counts.
        Assert.True(Pump(playback, () => loops >= 2, each: () =>
        {
            // Updates come far more often than the 50 ms frames, so a number is noted when it
            // differs from the last one noted. Twelve frames shown without a skip give 0 to 11
            // once per pass.
            if (playback.IsPrepared && (seen.Count == 0 || seen[^1] != VideoFixtures.FrameOf(playback.Texture.Pixels[0])))
                seen.Add(VideoFixtures.FrameOf(playback.Texture.Pixels[0]));
        }), $"loops {loops}, seen {string.Join(",", seen)}");

        // Each pass shows its frames in order and comes back to the start; a loaded machine may skip a
        // frame (the first or the last of a pass included), so the passes are told apart by where the
        // count falls back.
        var restarts = Enumerable.Range(1, seen.Count - 1).Where(i => seen[i] < seen[i - 1]).ToList();
        // Holds the positions in seen where a number is smaller than the one before it. For 0, 1,
        // ... 11, 0, 1 that is position 12, the first picture of the second pass.
        Assert.True(restarts.Count >= 1, string.Join(",", seen));
        // A first fall at position 7 or later means that at least seven different pictures came
        // before it, which leaves room for five skipped out of twelve.
        Assert.True(restarts[0] > 6, string.Join(",", seen));
        // Frames run from 0 to 11, so a fall from 9 or more to 2 or less lets two frames go
        // missing at either end of a pass. A jump back in mid-clip, say from 6 to 3, fails.
        Assert.All(restarts, i => Assert.True(seen[i] <= 2 && seen[i - 1] >= 9, $"fell back from {seen[i - 1]} to {seen[i]}: {string.Join(",", seen)}"));
        Assert.Equal((64, 48), (playback.Texture.Width, playback.Texture.Height));
        Assert.Equal(Fps, playback.FrameRate, 3);
        Assert.Same(stream, playback.Stream);
        Assert.Equal(VideoStreamState.Playing, playback.State);
    }

    [Fact]
    public void A_video_opened_and_closed_again_and_again_leaves_no_file_open_behind()
    {
        using var dir = new TempFolder();
        var path = VideoFixtures.WriteCountingVideo(dir.File("again.mp4"), 40, Fps);
        using var playback = new VideoPlayback();
        for (int i = 0; i < 6; i++)
        {
            playback.Open(path);
            // Taken before Close, since the stream is what the test must wait on afterwards.
            var stream = playback.Stream!;
            playback.Play();
            Assert.True(Pump(playback, () => playback.IsPrepared), $"round {i}: no picture");
            // Proves that the count can see the player's handle at all; without it, the zero
            // expected after closing would pass even if OpenFilesOn found nothing, ever.
            Assert.True(OpenFilesOn(path) >= 1, $"round {i}: LibVLC does not hold the file while playing");
            playback.Close();
            // Close does not promise that the player has already gone, so the handles are counted
            // after the stream reports its exit.
            Assert.True(stream.WaitForExit(TimeSpan.FromSeconds(10)), $"round {i}: the player was not released");
            Assert.Equal(0, OpenFilesOn(path));
        }
    }

    [Fact]
    public void A_closed_video_and_its_frames_are_left_to_the_collector()
    {
        using var dir = new TempFolder();
        var path = VideoFixtures.WriteCountingVideo(dir.File("gone.mp4"), 40, Fps);
        using var playback = new VideoPlayback();
        var closed = new List<WeakReference>();
        for (int i = 0; i < 4; i++) closed.Add(PlayAndClose(playback, path));

        // Makes up to three rounds and stops early once at most one stream is alive, which matches
        // the one the assertion below leaves out. Finalizers run in one round can free objects
        // that the next round then collects.
        for (int i = 0; i < 3 && closed.Count(w => w.IsAlive) > 1; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        // The video worker may still hold its last hand-off; every stream before it must be gone.
        Assert.All(closed.SkipLast(1), w => Assert.False(w.IsAlive, "a closed stream is still reachable"));
    }

    /// <summary>Plays <paramref name="path"/> to its first picture, closes it, and hands back only a weak reference to its stream.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference PlayAndClose(VideoPlayback playback, string path)
    {
        playback.Open(path);
        // A strong reference that must die with this call. Inlined into the test, the local could
        // stay alive in the caller's frame and keep the stream from being collected.
        var stream = playback.Stream!;
        playback.Play();
        Assert.True(Pump(playback, () => playback.IsPrepared), "no picture");
        playback.Close();
        Assert.True(stream.WaitForExit(TimeSpan.FromSeconds(10)), "the player was not released");
        return new WeakReference(stream);
    }

    /// <summary>This process's open files that are <paramref name="path"/>.</summary>
    private static int OpenFilesOn(string path)
    {
        int count = 0;
        // On Linux each entry here is a symbolic link named after a descriptor and pointing at the
        // open file's full path. The comparison is by text, so the path must be written as the
        // system reports it, and a file opened twice counts twice.
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try { if (new FileInfo(fd).LinkTarget == path) count++; }
            catch (IOException) { } // closed meanwhile
        }
        return count;
    }

    [Fact]
    public void Without_looping_playback_ends_on_the_last_frame()
    {
        using var dir = new TempFolder();
        var path = VideoFixtures.WriteCountingVideo(dir.File("count.mp4"), 6, Fps);
        using var playback = new VideoPlayback { IsLooping = false };
        playback.Open(path);
        playback.Play();

        Assert.True(Pump(playback, () => playback.State == VideoStreamState.Ended));
        // A further whole second after the end must neither move the picture nor start again. Six
        // frames are numbered 0 to 5, so 5 is the last, and reaching it does not count as a loop.
        playback.Update(1);
        Assert.Equal(5, VideoFixtures.FrameOf(playback.Texture.Pixels[0]));
        Assert.Equal(0, playback.LoopsCompleted);
    }

    [Fact]
    public void Sound_plays_its_tone_with_the_first_picture()
    {
        using var dir = new TempFolder();
        var path = VideoFixtures.WriteCountingVideo(dir.File("tone.mp4"), 60, Fps, toneHz: 440);
        using var output = new NullAudioOutput();
        // Recording starts before the playback exists, so the beginning of the sound cannot be
        // missed.
        output.StartRecording();
        using var playback = new VideoPlayback(output: output);
        playback.Open(path);
        var stream = playback.Stream!;
        playback.Play();
        // Waiting for a whole pass makes sure that the full three seconds, 60 frames at 20 a
        // second, have been played before anything is measured.
        Assert.True(Pump(playback, () => playback.LoopsCompleted >= 1), "no loop within 10 s");

        var (samples, startedAt) = output.Recorded();
        int onset = Tone.Onset(samples);
        Assert.True(onset >= 0, "no sound reached the output");
        // Turns a sample position into microseconds on the clock that FirstFrameAt uses: at 44 100
        // samples a second, onset 4410 lies 100 000 µs after startedAt. The long factor matters,
        // as an int product would overflow from onset 2148 on.
        long soundAt = startedAt + onset * 1_000_000L / SoundTrack.SampleRate;
        // The first picture shown may be the second decoded one on a loaded machine: allow a frame.
        Assert.InRange((soundAt - stream.FirstFrameAt) / 1000.0, -100, 100 + 1000 / Fps);
        // The onset counts sample times while the buffer holds two values for each, hence the
        // doubling. 16 384 values are 8192 sample times, about 0.19 s of tone.
        Assert.InRange(Tone.MainFrequency(samples.AsSpan(onset * 2, 16384)), 437, 443);
        // About three seconds of sound went out (44 100 samples a second).
        Assert.InRange(stream.Sound.SamplesRendered, 120_000, 200_000);
    }

    [Fact]
    public void Each_loop_restarts_sound_and_picture_together()
    {
        using var dir = new TempFolder();
        // A beep over the first quarter second of each one-second pass.
        var path = VideoFixtures.WriteCountingVideo(dir.File("beep.mp4"), 20, Fps, toneHz: 440, toneSeconds: 0.25);
        using var output = new NullAudioOutput();
        output.StartRecording();
        using var playback = new VideoPlayback(output: output);
        var passStarts = new List<long>();
        playback.Open(path);
        playback.Play();
        // Starts below any real count, so that pass 0 is noted as well.
        long lastPass = -1;
        Assert.True(Pump(playback, () => playback.LoopsCompleted >= 3, 15, () =>
        {
            // Notes the time of the first picture seen in a pass. Pump calls this before checking
            // its condition, so waiting for three completed loops gives four starts, for passes 0
            // to 3.
            if (playback.IsPrepared && playback.LoopsCompleted != lastPass)
            {
                lastPass = playback.LoopsCompleted;
                passStarts.Add(playback.ShownAt);
            }
        }));
        // The last pass's beep reaches the output a moment after its picture: wait for it (a ceiling, not a measurement).
        var onsets = new List<long>();
        SpinWait.SpinUntil(() =>
        {
            var (samples, startedAt) = output.Recorded();
            // The recording grows between polls, so the list is rebuilt from the whole of it;
            // adding to the old list would count beeps twice.
            onsets.Clear();
            // Searching on from half a second later skips the rest of a 0.25 s beep yet stops
            // short of the next, one second on. A beep at 1.0 s is followed by a search from 1.5
            // s, which finds the one at 2.0 s.
            for (int at = Tone.Onset(samples); at >= 0; at = Tone.Onset(samples, at + SoundTrack.SampleRate / 2))
                onsets.Add(startedAt + at * 1_000_000L / SoundTrack.SampleRate);
            return onsets.Count >= passStarts.Count;
        }, TimeSpan.FromSeconds(10));
        Assert.True(onsets.Count >= passStarts.Count, $"{onsets.Count} beeps for {passStarts.Count} passes");
        for (int i = 0; i < passStarts.Count; i++)
        {
            // Matched by time and not by index, because there may be more beeps than noted passes.
            long nearest = onsets.MinBy(o => Math.Abs(o - passStarts[i]));
            Assert.InRange((nearest - passStarts[i]) / 1000.0, -100, 100 + 1000 / Fps);
        }
    }

    [Fact]
    public void An_address_starts_playing_before_its_last_byte_is_served()
    {
        using var dir = new TempFolder();
        var path = VideoFixtures.WriteCountingVideo(dir.File("remote.mp4"), 100, Fps, width: 160, height: 120, toneHz: 440);
        // The index must come before the media data, or a player could need the end of the file
        // before showing anything.
        FaststartInPlace(path);
        // About ten seconds to serve the whole file.
        using var server = new FileServer(path, "video/mp4", bytesPerSecond: (int)(new FileInfo(path).Length / 10));
        using var playback = new VideoPlayback();
        playback.Open(server.Url);
        playback.Play();

        // The clip lasts five seconds and takes ten to serve, so the first picture has to come
        // while bytes are still being sent.
        Assert.True(Pump(playback, () => playback.IsPrepared, 20), $"state {playback.State}, {server.Requests} requests");
        // Zero means that the last byte has not gone out. LoadProgress is full all the same, so it
        // tells that playback is ready, not that the file has arrived.
        Assert.Equal(0, server.LastByteAt);
        Assert.Equal(1f, playback.LoadProgress);
    }

    private static void FaststartInPlace(string path)
    {
        // FFmpeg cannot write onto the file it is reading, so the result goes to a neighbour and
        // then replaces the input. The streams are copied without encoding them again, so the
        // frames and their numbers stay as they were.
        var moved = path + ".fast.mp4";
        FFMpegCore.FFMpegArguments.FromFileInput(path).OutputToFile(moved, true, o => o.WithCustomArgument("-c copy -movflags +faststart")).ProcessSynchronously();
        File.Move(moved, path, overwrite: true);
    }

    /// <summary>
    /// Each name needs its own arm in the switch below; one without an arm throws there.
    /// </summary>
    public static TheoryData<string> BadSources => ["missing", "text", "audio only", "truncated", "unknown codec", "unreachable", "stalled", "dropped"];

    [Theory]
    [MemberData(nameof(BadSources))]
    public void A_bad_source_ends_in_a_logged_failure_with_nothing_shown_or_left_running(string kind)
    {
        using var dir = new TempFolder();
        // A local function, so the good clip is written just for the kinds that start from one.
        string Good() => VideoFixtures.WriteCountingVideo(dir.File("good.mp4"), 40, Fps, toneHz: 440);
        FileServer? server = null;
        string source = kind switch
        {
            "missing" => dir.File("missing.mp4"),
            "text" => VideoFixtures.WriteText(dir.File("text.mp4")),
            "audio only" => VideoFixtures.WriteAudioOnly(dir.File("sound.m4a")),
            "truncated" => VideoFixtures.WriteTruncated(dir.File("half.mp4"), Good()),
            "unknown codec" => VideoFixtures.WriteUnknownCodec(dir.File("odd.avi"), dir.File("scratch.avi")),
            "unreachable" => "http://127.0.0.1:1/clip.mp4",
            "stalled" => (server = new FileServer(Good(), "video/mp4", fault: ServerFault.Stall)).Url,
            "dropped" => (server = new FileServer(Good(), "video/mp4", fault: ServerFault.Drop)).Url,
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // Null for the kinds without a server, which using accepts. Declared before the playback,
        // the server is disposed after it.
        using var _ = server;
        var log = new ListLogger();
        // The stall limit has to stay well under the 20 seconds given to Pump, or a stalled source
        // would run out of test time before it fails.
        using var playback = new VideoPlayback(log) { StallTimeout = TimeSpan.FromSeconds(3) };
        playback.Open(source);
        // Taken now because Stream is null once the source has failed, and the player's release
        // still has to be awaited.
        var stream = playback.Stream!;
        playback.Play();

        Assert.True(Pump(playback, () => playback.State == VideoStreamState.Failed, 20), $"state {playback.State}: " + string.Join("; ", log.Lines));
        Assert.False(playback.IsPrepared);
        Assert.Null(playback.Stream);
        Assert.Contains(log.Lines, l => l.Contains("failed"));
        Assert.True(stream.WaitForExit(TimeSpan.FromSeconds(10)), "the player was not released");
    }
}
