/*
 * Tests the screen capture of FilesManager and the image files it lists, deletes, loads and
 * writes. The region tests fill the screen with a picture whose colours encode each pixel's
 * position, capture the marker's region, and decode the corner pixels to learn which screen pixels
 * were read. The shutter tests drive a whole AR scene through its buttons and step it until the
 * preview path is set, then inspect the pictures or the saved files. The folder made for each test
 * instance serves only the listing and loading tests.
 */
using System.Numerics;
using Framelink.Ar;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Software;
using Framelink.Platform.Ui;

namespace Framelink.Tests.Ar;

/// <summary>The screen-region capture on real pixels of the CPU renderer, and the files the captures write.</summary>
[Collection(SignInState.Name)]
public sealed class CaptureTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("framelink-capture-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A picture whose every pixel says where it is: red and green's low bits the column, blue and green's high bits the row from the top.</summary>
    static Texture CoordinatePicture(int width, int height)
    {
        // Column 738 in row 965 becomes red 226, green 2 | (3 << 4) = 50 and blue 197. Each high
        // part has four bits, so positions up to 4095 are told apart on either axis.
        var t = new Texture(width, height, "coordinates");
        for (int row = 0; row < height; row++)
            for (int x = 0; x < width; x++)
            {
                int i = (row * width + x) * Texture.BytesPerPixel;
                t.Pixels[i] = (byte)(x & 255);
                t.Pixels[i + 1] = (byte)((x >> 8) | ((row >> 8) << 4));
                t.Pixels[i + 2] = (byte)(row & 255);
                t.Pixels[i + 3] = 255;
            }
        t.Apply();
        return t;
    }

    /// <summary>Column and row from the bottom of the screen that a captured pixel came from.</summary>
    static (int X, int YFromBottom) Origin(Texture capture, int x, int yFromTop, int screenHeight)
    {
        // Undoes the packing of CoordinatePicture and flips the row, since captures are stored
        // from the top while the expected regions count from the bottom. On a 1920-pixel screen,
        // row 965 gives 1919 - 965 = 954.
        var i = (yFromTop * capture.Width + x) * Texture.BytesPerPixel;
        var p = capture.Pixels;
        int column = p[i] | ((p[i + 1] & 15) << 8);
        int row = p[i + 2] | ((p[i + 1] >> 4) << 8);
        return (column, screenHeight - 1 - row);
    }

    /// <summary>
    /// In the first case the width 397.33 is cut to 397 and its half to 198, so columns run from
    /// 540 - 198 = 342 to 342 + 396 = 738. In the second the centre moves to (270, 600) but the
    /// size stays, giving 270 - 198 = 72. In the third, 40.9 becomes 40, while the odd height 41
    /// has the half 20 and spans 680 to 720.
    /// </summary>
    [Theory]
    // Screen, marker centre and size in layout units → columns and rows (from the bottom) read, inclusive.
    [InlineData(1080, 1920, 540f, 1200f, 397.33f, 492f, 342, 738, 954, 1445)]
    // Half the reference size: the canvas scale halves the position but not the size read.
    [InlineData(540, 960, 540f, 1200f, 397.33f, 492f, 72, 468, 354, 845)]
    [InlineData(1080, 1920, 500f, 700f, 40.9f, 41f, 480, 519, 680, 720)]
    public void The_capture_reads_the_marker_region_with_truncated_size_and_integer_halves(
        int width, int height, float cx, float cy, float w, float h, int left, int right, int bottom, int top)
    {
        using var renderer = new SoftwareRenderer();
        var host = new HeadlessHost(width, height) { Renderer = renderer };
        var files = CoordinateScene(host.Scene, width, height, cx, cy, w, h);
        // One frame is drawn before the capture is asked for, and the step after the request lets
        // it finish, so curTexture is read only then.
        host.Step();

        files.CaptureNew();
        host.Step();

        AssertRegion(files.curTexture!, height, left, right, bottom, top);
    }

    /// <summary>The same capture in a real window under Xvfb (at half the reference size, so any display holds it), read back from the GPU's frame.</summary>
    [Fact]
    public void In_a_window_the_capture_reads_the_same_region_of_the_drawn_frame()
    {
        using var display = new XvfbDisplay();
        using var window = new Framelink.Platform.Hosting.Window.WindowHost(540, 960, hidden: true);
        Assert.Equal((540, 960), (window.Width, window.Height));
        window.Scene.Clock.TargetFrameRate = 0;
        var files = CoordinateScene(window.Scene, 540, 960, 540, 1200, 397.33f, 492);
        window.RunFrame();

        files.CaptureNew();
        window.RunFrame();

        AssertRegion(files.curTexture!, 960, 72, 468, 354, 845);
    }

    /// <summary>
    /// Builds the smallest scene the capture needs: a backdrop stretched over the canvas, and the
    /// marker rectangle that FilesManager reads its region from. The picture has the screen's own
    /// size, so one picture pixel lands on one screen pixel and the decoded positions are screen
    /// positions.
    /// </summary>
    static FilesManager CoordinateScene(Framelink.Platform.Scene.Scene scene, int width, int height, float cx, float cy, float w, float h)
    {
        var canvas = scene.CreateNode("canvas");
        canvas.AddComponent<Canvas>();
        // A match of 1 makes the scale follow the height alone, which is why a 960-pixel screen
        // halves the marker's position.
        canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
        var backdrop = canvas.AddChild("backdrop");
        backdrop.AddComponent<RectTransform>().Stretch();
        backdrop.AddComponent<Image>().Sprite = CoordinatePicture(width, height);
        var marker = canvas.AddChild("shorRect").AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(cx, cy), new Vector2(w, h), new Vector2(0.5f));
        return scene.CreateNode("files").AddComponent(new FilesManager { shorRect = marker });
    }

    /// <summary>
    /// Bounds are inclusive, hence the + 1 in the size. Checking the first and last pixel fixes
    /// both the offset and the orientation: a picture flipped vertically would have bottom and top
    /// swapped.
    /// </summary>
    static void AssertRegion(Texture picture, int height, int left, int right, int bottom, int top)
    {
        Assert.Equal((right - left + 1, top - bottom + 1), (picture.Width, picture.Height));
        Assert.Equal((left, top), Origin(picture, 0, 0, height));
        Assert.Equal((right, bottom), Origin(picture, picture.Width - 1, picture.Height - 1, height));
        Assert.Equal(255, picture.Pixels[3]);
    }

    [Fact]
    public void Image_listing_takes_exactly_jpg_bmp_and_png_and_the_start_deletes_only_those()
    {
        // The names cover near misses: another spelling (jpeg), another format (gif) and
        // upper-case letters, which must not match. The jpg in the subfolder shows that neither
        // the listing nor the deletion descends.
        foreach (var name in new[] { "a.jpg", "b.png", "c.bmp", "d.jpeg", "e.gif", "F.JPG", "g.Png" }) File.WriteAllText(Path.Combine(dir, name), "x");
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        File.WriteAllText(Path.Combine(dir, "sub", "h.jpg"), "x");

        Assert.Equal(["a", "b", "c"], FilesManager.GetAllImagesFiles(dir).Keys.Order());
        Assert.Equal(Path.Combine(dir, "b.png"), FilesManager.GetAllImagesFiles(dir)["b"]);

        var host = new HeadlessHost();
        // The directory is set in the initializer because the deletion runs while the component is
        // added; no frame is stepped before the result is checked.
        host.Scene.CreateNode("files").AddComponent(new FilesManager { directory = dir });

        // Ordinal order puts the upper-case F before the lower-case names.
        Assert.Equal(["F.JPG", "d.jpeg", "e.gif", "g.Png"], Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(Path.Combine(dir, "sub", "h.jpg")));
    }

    [Fact]
    public void Loading_a_missing_picture_gives_none_and_ids_are_lower_case_guids()
    {
        Assert.Null(FilesManager.LoadImageFormStorage(Path.Combine(dir, "none.jpg")));
        var id = FilesManager.GetUniqueID();
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        Assert.NotEqual(id, FilesManager.GetUniqueID());
    }

    [Fact]
    public void One_shutter_press_writes_two_jpegs_with_different_ids_and_the_preview_takes_the_camera_size()
    {
        using var rig = new ArSceneRig("http://127.0.0.1:1/s", "http://127.0.0.1:1/i", render: true);
        var previewNode = rig.Host.Scene.CreateNode("preview");
        previewNode.AddComponent<RectTransform>();
        var preview = previewNode.AddComponent<Image>();
        rig.Files.previewImage = preview;
        // Set beforehand so that the later check proves the shutter press clears it.
        rig.Files.isFromGallery = true;

        rig.Camera.Start();
        rig.Harness.Click("OnCameraModeClick");
        rig.Host.RunSeconds(0.3);
        rig.Harness.Click("CaptureNewAndOpenWindows");
        // Both files are expected once curPreviewPath is set, so the wait hangs on the preview and
        // not on the capture's own path.
        Assert.True(rig.StepUntil(() => rig.Files.curPreviewPath is not null), "the shutter wrote no pictures");
        rig.Host.Step(2);

        var saved = Directory.GetFiles(Path.Combine(rig.Persistent, "SavedTargets"));
        Assert.Equal(2, saved.Length);
        Assert.All(saved, f => Assert.Matches("^[0-9a-f-]{36}\\.jpg$", Path.GetFileName(f)));
        // Compares the folder with the two recorded paths in sorted order, since the ids are
        // random and the directory listing promises no order.
        Assert.Equal(saved.Order(), new[] { rig.Files.curTexturePath!, rig.Files.curPreviewPath! }.Order());
        Assert.Equal((397, 492), (rig.Files.curTexture!.Width, rig.Files.curTexture.Height));
        Assert.Equal((460, 600), (rig.Files.curPreview!.Width, rig.Files.curPreview.Height));
        // FF D8 is the marker that opens a JPEG stream, so this checks the content and not just
        // the extension.
        Assert.Equal([0xFF, 0xD8], File.ReadAllBytes(saved[0])[..2]);
        Assert.False(rig.Files.isFromGallery);

        // The preview is checked only after more scene time has run, not straight after the files
        // are written.
        rig.Host.RunSeconds(0.6);
        Assert.Same(rig.Files.curPreview, preview.Sprite);
        Assert.Equal(FilesManager.CameraPreviewSize, preview.Rect.Size);
        Assert.False(preview.RaycastTarget);
        Assert.False(rig.Ar.Watcher.isRecorderActive);
    }

    /// <summary>
    /// The camera starts when its screen opens; a shutter pressed in the same moment must take the
    /// camera's picture, not the empty background shown before its first frame arrives.
    /// </summary>
    [Fact]
    public void A_shutter_pressed_as_the_camera_opens_takes_the_camera_picture()
    {
        using var rig = new ArSceneRig("http://127.0.0.1:1/s", "http://127.0.0.1:1/i", render: true);

        rig.Camera.Start(); // as the camera screen's opening starts it
        rig.Harness.Click("CaptureNewAndOpenWindows");
        Assert.True(rig.StepUntil(() => rig.Files.curPreviewPath is not null), "the shutter wrote no pictures");

        var picture = rig.Files.curTexture!;
        var levels = new HashSet<byte>();
        // Samples the green byte of every seventh pixel. A flat background gives very few distinct
        // levels, while a drawn camera picture gives more than eight.
        for (int i = 0; i < picture.Pixels.Length; i += Texture.BytesPerPixel * 7) levels.Add(picture.Pixels[i + 1]);
        Assert.True(levels.Count > 8, $"the captured picture is flat ({levels.Count} green levels): the camera's picture was not on screen yet");
    }
}
