using System.Numerics;
using Framelink.Platform.Ar.Geometry;
using Framelink.Platform.Ar.Virtual;
using Framelink.Server.Demo;
using Microsoft.Extensions.Logging.Abstractions;
using OpenCvSharp;
using SkiaSharp;

namespace Framelink.Server.Tests.Support;

/// <summary>One view of the virtual room: where the device stands and looks, and what seeds its light and noise.</summary>
internal sealed record CaptureView(string Label, Vector3 Position, float Yaw, float Pitch, int Seed, bool Hint = false);

/// <summary>
/// Search pictures as the app sends them when it scans: the virtual camera's 640 × 480 frame of
/// the room (blur, drifting light, sensor noise), drawn "fill, keep aspect" into the 540 × 960
/// portrait window, the watcher's white outline box over the capture marker (and, when asked, the
/// scan hint), then the marker's 397 × 492 region around the centre as JPEG quality 80. Rendering is
/// deterministic: the same view gives the same bytes. Not thread-safe: one instance per thread.
/// </summary>
internal sealed class ScreenCaptures : IDisposable
{
    public const int WindowWidth = 540, WindowHeight = 960, RegionWidth = 397, RegionHeight = 492, JpegQuality = 80;
    public const double NoiseSigma = 2.0;

    private readonly RoomRenderer renderer = new();
    private readonly CameraIntrinsics intrinsics = CameraIntrinsics.FromHorizontalFov(640, 480, 60);

    /// <summary>A room with the demo posters hung as the app's virtual room hangs the poster folder (by name).</summary>
    public static VirtualRoom RoomWithDemoPosters()
    {
        var room = VirtualRoom.Create(NullLogger.Instance);
        foreach (var (design, i) in DemoSeeder.Posters.Select((s, i) => (s, i)))
        {
            using var poster = DemoPoster(design);
            room.HangPicture(poster, PosterName(i));
        }
        return room;
    }

    /// <summary>The room without any poster: walls, floor, ceiling and table only.</summary>
    public static VirtualRoom EmptyRoom() => VirtualRoom.Create(NullLogger.Instance);

    /// <summary>The name the demo seeder gives the poster file of the <paramref name="index"/>th demo poster.</summary>
    public static string PosterName(int index) => $"poster-{index + 1:D2}-{DemoSeeder.Posters[index].Title.ToLowerInvariant()}";

    /// <summary>The demo poster's picture as the seeder paints it (BGR).</summary>
    public static Mat DemoPoster(DemoSeeder.PosterSpec design)
    {
        using var bitmap = PosterPainter.Paint(design.Seed, 600, 800, design.Title);
        return Cv2.ImDecode(PosterPainter.Encode(bitmap, SKEncodedImageFormat.Png), ImreadModes.Color);
    }

    /// <summary>The JPEG the seeder stores as the demo poster's target picture.</summary>
    public static byte[] DemoTargetJpeg(DemoSeeder.PosterSpec design)
    {
        using var bitmap = PosterPainter.Paint(design.Seed, 600, 800, design.Title);
        return PosterPainter.Encode(bitmap, SKEncodedImageFormat.Jpeg, 92);
    }

    /// <summary>The device <paramref name="distance"/> metres in front of the plane's centre, turned by the offsets.</summary>
    public static CaptureView Facing(RoomPlane plane, float distance, float yawOffset, float pitchOffset, int seed, bool hint = false)
    {
        var position = plane.Centre + plane.Normal * distance;
        var d = Vector3.Normalize(plane.Centre - position);
        var yaw = MathF.Atan2(d.X, -d.Z) * 180 / MathF.PI;
        var pitch = MathF.Asin(d.Y) * 180 / MathF.PI;
        return new CaptureView($"{plane.Name} {distance:0.0} m {yawOffset:+0;-0;0}/{pitchOffset:+0;-0;0}°", position, yaw + yawOffset, pitch + pitchOffset, seed, hint);
    }

    /// <summary>Views of the empty room's walls, floor and table from where a user stands; every other one with the hint label.</summary>
    public static IEnumerable<CaptureView> NoPosterViews(int seeds)
    {
        (string Label, Vector3 At, float Yaw, float Pitch)[] views =
        [
            ("front wall", new(0, 1.5f, 0.5f), 0, 0), ("left wall", new(0, 1.5f, 0), -90, 5), ("right wall", new(0, 1.5f, 0), 90, -5),
            ("back wall", new(0, 1.5f, -1), 180, 0), ("floor", new(0.5f, 1.5f, 0), 20, -70), ("table", new(0, 1.5f, -1.0f), 0, -45),
            ("table edge", new(0.3f, 1.2f, -0.6f), -10, -25), ("corner", new(-1, 1.5f, -1), -45, 10),
        ];
        for (var s = 0; s < seeds; s++)
            for (var i = 0; i < views.Length; i++)
                yield return new CaptureView(views[i].Label, views[i].At, views[i].Yaw + 7 * s, views[i].Pitch, 900 + s, Hint: (i + s) % 2 == 1);
    }

    /// <summary>The JPEG bytes the scan would send for this view.</summary>
    public byte[] Capture(VirtualRoom room, CaptureView view)
    {
        var device = new VirtualDevice(view.Position);
        device.Place(view.Position, view.Yaw, view.Pitch);
        var light = RoomLight.AtTime(view.Seed * 1.37, false, NoiseSigma);
        using var frame = renderer.Render(room.Planes, device.Pose, intrinsics, light, view.Seed);
        using var window = FillKeepAspect(frame);
        DrawInterface(window, view.Hint);
        var x = (WindowWidth - RegionWidth) / 2;
        var y = (WindowHeight - RegionHeight) / 2;
        using var region = new Mat(window, new Rect(x, y, RegionWidth, RegionHeight));
        return region.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, JpegQuality));
    }

    private static Mat FillKeepAspect(Mat frame)
    {
        var scale = Math.Max((double)WindowWidth / frame.Width, (double)WindowHeight / frame.Height);
        var w = (int)Math.Round(frame.Width * scale);
        var h = (int)Math.Round(frame.Height * scale);
        using var scaled = frame.Resize(new Size(w, h), 0, 0, InterpolationFlags.Linear);
        return new Mat(scaled, new Rect((w - WindowWidth) / 2, (h - WindowHeight) / 2, WindowWidth, WindowHeight)).Clone();
    }

    /// <summary>The camera screen's overlays: the outline boxes of both markers (centred, so the target's runs along the
    /// captured region's edge), the corner brackets around it and, when asked, a hint label across the lower part.</summary>
    private static void DrawInterface(Mat window, bool hint)
    {
        var white = new Scalar(230, 230, 230);
        var cx = WindowWidth / 2; var cy = WindowHeight / 2;
        Cv2.Rectangle(window, new Rect(cx - RegionWidth / 2, cy - RegionHeight / 2, RegionWidth, RegionHeight), white, 1);
        Cv2.Rectangle(window, new Rect(cx - 230, cy - 300, 460, 600), white, 1);
        int bw = RegionWidth + 40, bh = RegionHeight + 40, arm = 40;
        var (l, t) = (cx - bw / 2, cy - bh / 2);
        foreach (var (px, py, dx, dy) in new[] { (l, t, 1, 1), (l + bw, t, -1, 1), (l, t + bh, 1, -1), (l + bw, t + bh, -1, -1) })
        {
            Cv2.Line(window, new Point(px, py), new Point(px + dx * arm, py), Scalar.White, 6);
            Cv2.Line(window, new Point(px, py), new Point(px, py + dy * arm), Scalar.White, 6);
        }
        if (hint)
            Cv2.PutText(window, "Hold to scan", new Point(cx - 110, cy + 170), HersheyFonts.HersheyDuplex, 1.1, Scalar.White, 2, LineTypes.AntiAlias);
    }

    public void Dispose() => renderer.Dispose();
}
