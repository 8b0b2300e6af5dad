/*
 * Runs the GIF, video and model components in a headless scene whose frames move on only when a
 * test steps the host. Tests about timing count those steps by hand, so their results don't depend
 * on the speed of the machine. Decoding and loading run in real time elsewhere, so the tests that
 * need them keep stepping until a condition holds, which also lets queued work reach the main
 * thread.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Media;
using Framelink.Platform.Media.Models;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Tests.Media;

/// <summary>The media components inside a headless scene, stepped with its manual clock.</summary>
public class MediaInSceneTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with an empty
    /// scene and its own clock.
    /// </summary>
    private readonly HeadlessHost host = new();

    /// <summary>Steps frames until the condition holds, for work on other threads that runs in real time (10 s at most).</summary>
    private bool StepUntil(Func<bool> condition) =>
        SpinWait.SpinUntil(() => { host.Step(); return condition(); }, 10_000);

    /// <summary>
    /// Makes one texture per duration, so the two lists have the same length and each frame is a
    /// separate object.
    /// </summary>
    private static GifClip Clip(params float[] durations) => new(
        durations.Select((_, i) => new Texture(2, 2, $"f{i}")).ToArray(), durations, -1);

    [Fact]
    public void The_gif_decode_completion_runs_on_the_main_thread_at_a_frame_start()
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("a.gif"), new GifWriter(4, 4).AddFrame(10, (1, 2, 3)).AddFrame(10, (4, 5, 6)).ToBytes());
        int mainThread = Environment.CurrentManagedThreadId;
        (GifClip? Clip, int Thread)? answer = null;

        GifDecoder.Decode(dir.File("a.gif"), 0, ThreadPriority.Normal, clip => answer = (clip, Environment.CurrentManagedThreadId), host.Scene.Dispatcher);
        // Waits without stepping, so the completion can only queue up. The answer must still be
        // null here and arrive in the Step below, which runs on the test's own thread.
        Assert.True(SpinWait.SpinUntil(() => host.Scene.Dispatcher.Pending > 0, 5000));
        Assert.Null(answer);
        host.Step();

        Assert.Equal(2, answer!.Value.Clip!.Frames.Count);
        Assert.Equal(mainThread, answer.Value.Thread);
    }

    [Fact]
    public void The_clip_player_waits_out_its_start_delay_then_shows_each_frame_for_its_duration_and_loops()
    {
        var node = host.Scene.CreateNode("gif");
        var player = node.AddComponent<GifClipPlayer>();
        var renderer = node.AddComponent<MeshRenderer>();
        host.Step();

        player.Play(Clip(0.1f, 0.2f), startDelay: 0.5f, loop: true);
        var seen = new List<int>();
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            seen.Add(player.FrameIndex);
        }

        // 1/60 s frames: 30 frames of delay, then 6 of frame 0 and 12 of frame 1, repeating.
        Assert.All(seen.Take(29), i => Assert.Equal(-1, i));
        // Index 29 is the 30th step, where the 0.5 s delay ends and frame 0 shows. Frame 0 then
        // fills indices 29 to 34, frame 1 fills 35 to 46, and index 47 is frame 0 again, which
        // proves the loop.
        Assert.Equal(Enumerable.Repeat(0, 6).Concat(Enumerable.Repeat(1, 12)).Concat([0]), seen.Skip(29).Take(19));
        Assert.Same(player.CurrentTexture, renderer.TextureOverride);
    }

    [Fact]
    public void Without_looping_the_clip_player_holds_the_last_frame()
    {
        var player = host.Scene.CreateNode("gif").AddComponent<GifClipPlayer>();
        host.Step();
        // The middle frame lasts no time at all, and the player must get past it to the last one.
        // The clip is 0.1 s long in all, so the one second below runs well beyond its end.
        player.Play(Clip(0.05f, 0f, 0.05f), startDelay: 0, loop: false);

        host.RunSeconds(1);

        Assert.False(player.IsPlaying);
        Assert.Equal(2, player.FrameIndex);
    }

    [Fact]
    public void The_video_player_starts_on_activation_and_shows_frames_on_its_renderer()
    {
        using var dir = new TempFolder();
        var path = VideoFixtures.WriteCountingVideo(dir.File("v.mp4"), 6, fps: 30);
        var node = host.Scene.CreateNode("video");
        // Switched off before the components go on, so that activation starts the video and not
        // the adding of the player.
        node.SetActive(false);
        var renderer = node.AddComponent<MeshRenderer>();
        var player = node.AddComponent(new VideoPlayer { Path = path });

        node.SetActive(true);
        // Decoding runs on its own thread in real time; the frames come at the scene's pace.
        Assert.True(StepUntil(() => player.LoopsCompleted >= 1));

        Assert.Same(player.Texture, renderer.TextureOverride);
        Assert.Equal((64, 48), (player.Texture.Width, player.Texture.Height));

        // The new file is 32 pixels wide and the first one 64, so the width tells the new video
        // from the old one still being prepared or shown.
        player.Path = VideoFixtures.WriteCountingVideo(dir.File("w.mp4"), 3, fps: 30, width: 32, height: 16);
        Assert.True(StepUntil(() => player.IsPrepared && player.Texture.Width == 32));
        node.SetActive(false);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public async Task A_model_archive_loads_into_its_parent_on_the_main_thread()
    {
        var holder = host.Scene.CreateNode("assetDownloader");

        var loading = ModelAssetLoader.LoadAsync(ModelFixtures.ObjQuadZip(), ".zip", holder);
        // Nothing else steps this scene, so frames must run while the load is under way. The await
        // after it only picks up a finished result.
        Assert.True(StepUntil(() => loading.IsCompleted));
        var model = await loading;

        Assert.Same(holder, model!.Parent);
        var renderer = Assert.Single(model.Children).GetComponent<MeshRenderer>()!;
        // Two triangles of three indices each make up the quad.
        Assert.Equal(6, renderer.Mesh!.Indices.Length);
        Assert.Equal((8, 4), (renderer.Mesh.Texture!.Width, renderer.Mesh.Texture.Height));
    }

    [Fact]
    public async Task A_model_whose_parent_is_gone_or_whose_archive_is_broken_adds_nothing()
    {
        var log = new ListLogger();
        var holder = host.Scene.CreateNode("holder");
        var gone = host.Scene.CreateNode("gone");

        var broken = ModelAssetLoader.LoadAsync("junk"u8.ToArray(), ".zip", holder, log);
        var orphan = ModelAssetLoader.LoadAsync(ModelFixtures.ObjQuadZip(), ".zip", gone, log);
        var wrongKind = ModelAssetLoader.LoadAsync(ModelFixtures.ObjQuadZip(), ".rar", holder, log);
        // No frame has run since the loads began, so the parent is already gone when the scene
        // next steps.
        gone.Destroy();
        Assert.True(StepUntil(() => broken.IsCompleted && orphan.IsCompleted));

        Assert.Null(await broken);
        Assert.Null(await orphan);
        Assert.Null(await wrongKind);
        Assert.Empty(holder.Children);
        // The three loads share one log and all give null, but exactly two warning lines are
        // expected from them.
        Assert.Equal(2, log.Lines.Count(l => l.StartsWith("Warning")));
    }
}
