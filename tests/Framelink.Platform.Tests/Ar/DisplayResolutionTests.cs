/*
 * Checks the larger display picture that a VirtualCamera renders beside its 640 by 480 tracking
 * frame once a window size is requested. One test covers how the size is chosen, the other that
 * both pictures show the same view and that the larger one holds real detail instead of stretched
 * pixels.
 */
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Virtual;
using OpenCvSharp;

namespace Framelink.Platform.Tests.Ar;

public sealed class DisplayResolutionTests
{
    /// <summary>
    /// The picture keeps the frame's 4:3 shape: a 540 by 960 window needs 960 rows, hence 1280
    /// columns. Covering 1920 by 1080 would take 1920 by 1440, which the cap brings down to 1280 by
    /// 960. Zeros mean that no display picture is expected.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1280, 960)]   // a portrait window crops the sides: its height decides
    [InlineData(1920, 1080, 1280, 960)] // capped
    [InlineData(800, 600, 800, 600)]
    [InlineData(640, 480, 0, 0)]        // the frame itself is sharp enough
    public void The_display_picture_covers_the_window_at_the_frames_aspect(int windowW, int windowH, int w, int h)
    {
        using var camera = ArFixture.Camera(VirtualRoom.Create(new ListLogger()));
        camera.RequestDisplaySize(windowW, windowH);
        var frame = camera.Capture();

        Assert.Equal((640, 480), (frame.Width, frame.Height));
        if (w == 0) { Assert.Null(frame.Display); return; }
        Assert.Equal((w, h), (frame.Display!.Width, frame.Display.Height));
    }

    [Fact]
    public void The_display_picture_shows_the_same_view_as_the_frame_with_more_detail()
    {
        using var camera = ArFixture.Camera(VirtualRoom.Create(new ListLogger()));
        // Noise would add to the difference between the pictures and count as fine detail in the
        // sharpness.
        camera.FixedLight = new RoomLight { NoiseSigma = 0 };
        using var picture = ProceduralPictures.Poster(5, 960, 1280);
        var poster = camera.Room.HangPicture(picture, "sharp test")!;
        camera.Device.Face(poster, 2.2f);
        camera.RequestDisplaySize(540, 960);
        var frame = camera.Capture();

        using var small = frame.ToGray();
        using var bigColour = frame.Display!.ToBgrMat();
        using var big = bigColour.CvtColor(ColorConversionCodes.BGR2GRAY);
        // Exactly half size, so Area averages each block of two by two pixels.
        using var shrunk = big.Resize(new Size(640, 480), 0, 0, InterpolationFlags.Area);
        using var diff = new Mat();
        Cv2.Absdiff(small, shrunk, diff);
        Assert.True(Cv2.Mean(diff).Val0 < 6, $"mean difference {Cv2.Mean(diff).Val0:F1}: the two pictures show different views");

        // Stretched to the same size, the frame has far less fine detail than the display picture.
        using var stretched = small.Resize(new Size(1280, 960), 0, 0, InterpolationFlags.Linear);
        Assert.True(Sharpness(big) > 1.5 * Sharpness(stretched), $"display {Sharpness(big):F1}, stretched frame {Sharpness(stretched):F1}");
    }

    /// <summary>
    /// Variance of the Laplacian, which grows with fine edges. The 64-bit float output keeps the
    /// negative responses that an 8-bit image would cut to zero.
    /// </summary>
    static double Sharpness(Mat gray)
    {
        using var lap = new Mat();
        Cv2.Laplacian(gray, lap, MatType.CV_64F);
        Cv2.MeanStdDev(lap, out _, out var sd);
        return sd.Val0 * sd.Val0;
    }
}
