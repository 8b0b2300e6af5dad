using Framelink.Ar;
using Framelink.Tests.Backend;
using OpenCvSharp;

namespace Framelink.Tests.Ar;

/// <summary>
/// A big picture arriving (a scan's details, downloaded content) is parsed, decoded and read off
/// the main thread: what the main thread allocates while it arrives and is applied stays a small
/// part of the picture's own size, counted on the main thread itself, not timed.
/// </summary>
[Collection(SignInState.Name)]
public sealed class ContentOffTheFrameTests : IAsyncLifetime
{
    // Noise compresses badly: a few megabytes of JPEG, far more than a frame's own allocations.
    static readonly byte[] BigJpeg = NoiseJpeg(1600, 1600);

    ScriptedHttpServer server = null!;
    ArSceneRig rig = null!;

    public Task InitializeAsync()
    {
        server = new ScriptedHttpServer(r => r.Path switch
        {
            "/info" => ScriptedAnswer.Json($$$"""{"data":{"target_file":"{{{Convert.ToBase64String(BigJpeg)}}}","objects":[{"type":"image","link_object":"{{{server.BaseUrl}}}/content.jpg"}]}}"""),
            "/content.jpg" => ScriptedAnswer.Binary(BigJpeg),
            _ => ScriptedAnswer.Json("""{"resultStatus":"success","validationErrors":[],"data":[]}"""),
        });
        rig = new ArSceneRig(server.BaseUrl + "/search", server.BaseUrl + "/info");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        rig.Dispose();
        await server.DisposeAsync();
    }

    static byte[] NoiseJpeg(int width, int height)
    {
        using var noise = new Mat(height, width, MatType.CV_8UC3);
        Cv2.Randu(noise, Scalar.All(0), Scalar.All(255));
        Cv2.ImEncode(".jpg", noise, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, 95));
        return jpeg;
    }

    /// <summary>Bytes the main thread (this test's thread, which steps the frames) allocates until <paramref name="done"/>.</summary>
    long MainThreadAllocationUntil(Func<bool> done)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(rig.PacedUntil(done, 20));
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_big_recognized_picture_is_parsed_and_decoded_off_the_main_thread(bool scan)
    {
        if (scan) rig.Files.isWriting = true;
        rig.Files.LoadInfoById(9, scan);
        long allocated = MainThreadAllocationUntil(() => rig.Files.img!.Sprite is not null && !rig.Files.isWriting && !rig.Files.isLoadingInfo);

        // On the main thread, the answer's text alone would be several times the picture.
        Assert.True(allocated < BigJpeg.Length / 4, $"the main thread allocated {allocated} bytes for a {BigJpeg.Length}-byte picture");
        Assert.Equal((1600, 1600), (rig.Files.img!.Sprite!.Width, rig.Files.img.Sprite.Height));
        Assert.Equal("image", FilesManager.curType);
        Assert.Equal(scan ? 1 : 0, rig.PhotoFiles().Length);
        if (scan) Assert.Equal(BigJpeg, File.ReadAllBytes(rig.PhotoFiles()[0]));
    }

    [Fact]
    public void A_downloaded_picture_is_read_and_decoded_off_the_main_thread()
    {
        FilesManager.curType = "image";
        rig.Files.link_object = server.BaseUrl + "/content.jpg";
        rig.Files.DownloadObject();
        long allocated = MainThreadAllocationUntil(() => !rig.Files.isDownloading);

        // Read and decoded here, the file and its pixels (ten megabytes) would land on the main thread.
        Assert.True(allocated < BigJpeg.Length / 4, $"the main thread allocated {allocated} bytes for a {BigJpeg.Length}-byte picture");
        Assert.NotNull(FilesManager.imageTex);
        Assert.Equal((1600, 1600), (FilesManager.imageTex!.Width, FilesManager.imageTex.Height));
        Assert.Equal(FilesManager.imagePath, FilesManager.imageTexPath);
        Assert.False(rig.Popups.ErrorPopup.ActiveSelf);

        // Shown, the presenter takes that decode instead of decoding the file again.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Ar.Root.SetActive(true);
        rig.Host.Step(2);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < BigJpeg.Length / 4);
        Assert.Same(FilesManager.imageTex, rig.Ar.Presenter.img!.TextureOverride);
    }

    [Fact]
    public void A_model_file_is_read_off_the_main_thread()
    {
        var model = Path.Combine(rig.Root, "model.zip");
        File.WriteAllBytes(model, BigJpeg);
        (FilesManager.curType, FilesManager.modelPath) = ("3d", model);
        rig.Ar.TargetManager.downloaded = true;
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Ar.Root.SetActive(true);
        rig.Host.Step(2);
        Assert.True(rig.PacedUntil(() => !Framelink.Platform.Threading.BackgroundWork.Running.Contains("Model file"), 20));
        rig.Host.Step(2);

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < BigJpeg.Length / 4, $"the main thread allocated {allocated} bytes for a {BigJpeg.Length}-byte model file");
        Assert.True(rig.Ar.Presenter.assetDownloader!.ActiveSelf);
    }
}
