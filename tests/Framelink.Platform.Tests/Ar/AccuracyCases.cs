using System.Numerics;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Geometry;
using Framelink.Platform.Ar.Virtual;
using Microsoft.Extensions.Logging.Abstractions;
using OpenCvSharp;

namespace Framelink.Platform.Tests.Ar;

/// <summary>
/// Camera images of posters that nobody picked by hand: the virtual room filmed from viewpoints
/// drawn from seeded random ranges per condition, and photographs made by warping a poster into a
/// room picture with a random homography. Every case carries the poster's true corners.
/// </summary>
public static class AccuracyCases
{
    public const int CasesPerCondition = 4;

    /// <summary>
    /// A condition of the table: its name, whether the tracker claims it, and how to make a case.
    /// A claimed condition must be found in at least <see cref="MinFound"/> of its cases; its
    /// cases are filmed in a room whose poster is <see cref="PosterWidth"/> metres wide.
    /// </summary>
    public sealed record Condition(string Name, bool Claimed, Func<Scene, Random, AccuracyCase> Make)
    {
        public double MinFound { get; init; } = 0.9;

        /// <summary>Furthest (pixels) a found case's worst corner may be from the truth.</summary>
        public double MaxError { get; init; } = 3;
        public float PosterWidth { get; init; } = VirtualRoom.PictureWidth;
    }

    /// <summary>Width of the poster hung for the distance rows: half the usual, so that a tenth of the frame fits in the room.</summary>
    public const float SmallPosterWidth = 0.35f;

    /// <summary>One poster in its own room, with a camera onto it.</summary>
    public sealed class Scene : IDisposable
    {
        public Scene(int seed, string posterPath, float posterWidth = VirtualRoom.PictureWidth)
        {
            Seed = seed;
            Room = VirtualRoom.Create(NullLogger.Instance, seed);
            using (var pixels = Cv2.ImRead(posterPath))
                Poster = Room.HangPicture(pixels, Path.GetFileNameWithoutExtension(posterPath), posterWidth) ?? throw new InvalidOperationException("poster not hung");
            using (var decoy = ProceduralPictures.Poster(seed + 5000))
                Decoy = Room.HangPicture(decoy, "decoy") ?? throw new InvalidOperationException("decoy not hung");
            Camera = ArFixture.Camera(Room);
            using var picture = Cv2.ImRead(posterPath);
            PosterPixels = picture.Clone();
        }

        public int Seed { get; }
        public VirtualRoom Room { get; }
        public RoomPlane Poster { get; }

        /// <summary>Another poster on the same wall, which must not be taken for this one.</summary>
        public RoomPlane Decoy { get; }
        public VirtualCamera Camera { get; }
        public Mat PosterPixels { get; }

        public void Dispose()
        {
            Camera.Dispose();
            PosterPixels.Dispose();
        }
    }

    public static IReadOnlyList<Condition> All { get; } =
    [
        Room("room 0.8 m", true, 0.8f, 10),
        Room("room 1.5 m", true, 1.5f, 10),
        Room("room 2.5 m", true, 2.5f, 10),
        Room("room 3.5 m (poster ~110 px wide)", false, 3.5f, 10),
        Room("room tilt 30°", true, 1.2f, 30, exactTilt: true),
        Room("room tilt 45°", true, 1.2f, 45, exactTilt: true),
        Room("room tilt 50°", true, 1.1f, 50, exactTilt: true),
        Room("room tilt 60°", true, 1.0f, 60, exactTilt: true),
        Room("room tilt 70°", true, 1.0f, 70, exactTilt: true) with { MinFound = 0.5 },
        Room("room roll 45°–180°", true, 1.2f, 15, roll: r => new[] { 45f, 90f, 180f, -90f }[r.Next(4)]),
        Room("room blur σ 1.5 px", true, 1.2f, 15, light: new RoomLight { BlurSigma = 1.5 }),
        Room("room blur σ 2 px", true, 1.2f, 15, light: new RoomLight { BlurSigma = 2 }),
        // So soft a picture has no sharp corner to pin: found, but only promised to within 4 px.
        Room("room blur σ 3 px", true, 1.2f, 15, light: new RoomLight { BlurSigma = 3 }) with { MaxError = 4 },
        Room("room dim ×0.45", true, 1.2f, 15, light: new RoomLight { Brightness = 0.45, NoiseSigma = 3 }),
        Room("room bright ×1.7", true, 1.2f, 15, light: new RoomLight { Brightness = 1.7 }),
        Room("room torch", true, 1.2f, 15, light: new RoomLight { Brightness = 0.6, Torch = true }),
        Away("room, poster out of view (another poster in view)"),
        Photo("photo rotated 0–360°", true, maxTilt: 0, blur: 0, gain: 1),
        Photo("photo tilt ≤ 60° + rotation", true, maxTilt: 60, blur: 0, gain: 1),
        Photo("photo blur σ 2 + dim ×0.6", true, maxTilt: 30, blur: 2, gain: 0.6),
        Far("room, poster 25 % of the frame width", true, 0.25f),
        Far("room, poster 15 % of the frame width", true, 0.15f),
        Far("room, poster 10 % of the frame width", true, 0.10f),
        Far("room, poster 7 % of the frame width", false, 0.07f),
        // Far photographs, with a phone camera's blur, noise and compression, are claimed found in
        // four cases of five on a plain wall or a room, nine in ten amid other posters (where the
        // picture's own detail is what finds it).
        FarPhoto("photo 15 %, busy backdrop", true, 0.15f, Backdrop.Busy),
        FarPhoto("photo 10 %, plain wall", true, 0.10f, Backdrop.Plain) with { MinFound = 0.8 },
        FarPhoto("photo 10 %, room backdrop", true, 0.10f, Backdrop.Room) with { MinFound = 0.8 },
        FarPhoto("photo 10 %, busy backdrop", true, 0.10f, Backdrop.Busy),
        FarPhoto("photo 7 %, plain wall", false, 0.07f, Backdrop.Plain),
    ];

    /// <summary>What lies around a poster in a photograph.</summary>
    public enum Backdrop
    {
        /// <summary>Painted plaster: almost nothing but the poster to find keypoints on.</summary>
        Plain,

        /// <summary>The room, looking away from the poster.</summary>
        Room,

        /// <summary>A wall of other posters, as rich in detail as the one sought.</summary>
        Busy,
    }

    /// <summary>
    /// The small poster seen from far enough that it spans <paramref name="fraction"/> of the
    /// frame's width face-on, from up to 20° aside, in ordinary or dim light.
    /// </summary>
    private static Condition Far(string name, bool claimed, float fraction) =>
        new Condition(name, claimed, (scene, random) =>
        {
            var k = scene.Camera.Intrinsics;
            float width = scene.Poster.EdgeU.Length();
            float d = (float)(width * k.Fx / (fraction * k.Width)) * (float)(0.95 + 0.1 * random.NextDouble());
            var (position, yaw, pitch) = ArFixture.ViewOf(scene.Poster, d, (float)((random.NextDouble() * 2 - 1) * 20), (float)((random.NextDouble() * 2 - 1) * 8));
            // Aim off the centre, as a hand would, keeping the poster in the middle half of the frame.
            yaw += (float)((random.NextDouble() * 2 - 1) * 12);
            pitch += (float)((random.NextDouble() * 2 - 1) * 8);
            scene.Camera.Device.Place(position, yaw, pitch, (float)((random.NextDouble() * 2 - 1) * 8));
            scene.Camera.FixedLight = random.Next(2) == 0 ? new RoomLight() : new RoomLight { Brightness = 0.6, NoiseSigma = 3 };
            var frame = scene.Camera.Capture();
            return new AccuracyCase(name, scene.Seed, frame, RoomRenderer.ProjectCorners(scene.Poster, frame.DevicePose, frame.Intrinsics));
        }) { PosterWidth = SmallPosterWidth };

    /// <summary>
    /// A photograph of the poster spanning <paramref name="fraction"/> of the frame's width, tilted
    /// up to 30°, on the given backdrop, with what a phone camera adds: a little blur, noise, a
    /// change of exposure and JPEG compression.
    /// </summary>
    private static Condition FarPhoto(string name, bool claimed, float fraction, Backdrop kind) =>
        new(name, claimed, (scene, random) =>
        {
            var k = scene.Camera.Intrinsics;
            using var backdrop = MakeBackdrop(scene, kind, random);
            float width = fraction * k.Width * (float)(0.95 + 0.1 * random.NextDouble());
            float height = width * scene.PosterPixels.Height / scene.PosterPixels.Width;
            var (h, corners) = RandomView(scene.PosterPixels.Width, scene.PosterPixels.Height, k, 30, random, height);
            // Off the middle by up to a sixth of the frame either way, as a hand holds it.
            float dx = (float)((random.NextDouble() * 2 - 1) * k.Width / 6), dy = (float)((random.NextDouble() * 2 - 1) * k.Height / 6);
            for (int c = 0; c < 3; c++)
            {
                h[0, c] += dx * h[2, c];
                h[1, c] += dy * h[2, c];
            }
            corners = corners.Select(p => p + new Vector2(dx, dy)).ToArray();
            double blur = 0.5 + random.NextDouble();
            double gain = 0.6 + 0.8 * random.NextDouble();
            var frame = Compose(scene.PosterPixels, backdrop, h, corners, blur, gain, random, k, jpegQuality: 60 + random.Next(30));
            return new AccuracyCase(name, scene.Seed, frame, corners.Select(c => (Vector2?)c).ToArray());
        });

    private static Mat MakeBackdrop(Scene scene, Backdrop kind, Random random)
    {
        var k = scene.Camera.Intrinsics;
        switch (kind)
        {
            case Backdrop.Plain:
                return ProceduralPictures.Wall(random.Next(), new Scalar(150 + random.Next(60), 150 + random.Next(60), 150 + random.Next(60)), k.Width, k.Height);
            case Backdrop.Room:
                scene.Camera.FixedLight = new RoomLight();
                scene.Camera.Device.Place(new Vector3(0, 1.4f, 0), 180 + random.Next(-60, 60), random.Next(-20, 10));
                return scene.Camera.Capture().ToBgrMat();
            default:
                // Six other posters side by side, two rows of three, over the whole frame.
                var wall = new Mat(k.Height, k.Width, MatType.CV_8UC3, Scalar.All(128));
                int w = k.Width / 3, hh = k.Height / 2;
                for (int i = 0; i < 6; i++)
                {
                    using var other = ProceduralPictures.Poster(7000 + random.Next(1000), 240, 320);
                    using var cell = new Mat(wall, new Rect(i % 3 * w, i / 3 * hh, w, hh));
                    Cv2.Resize(other, cell, cell.Size(), 0, 0, InterpolationFlags.Area);
                }
                return wall;
        }
    }

    /// <summary>Warps the poster into the backdrop and adds blur, exposure, noise and (when given) JPEG compression.</summary>
    private static CameraFrame Compose(Mat poster, Mat backdrop, double[,] h, Vector2[] corners, double blur, double gain, Random random,
        CameraIntrinsics k, int jpegQuality = 0)
    {
        using var warped = new Mat();
        using var hm = Mat.FromArray(h);
        Cv2.WarpPerspective(poster, warped, hm, backdrop.Size(), InterpolationFlags.Area, BorderTypes.Constant);
        using var mask = new Mat(backdrop.Size(), MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, corners.Select(c => new Point((int)Math.Round(c.X * 16), (int)Math.Round(c.Y * 16))).ToArray(), Scalar.All(255), LineTypes.Link8, 4);
        warped.CopyTo(backdrop, mask);
        backdrop.ConvertTo(backdrop, -1, gain);
        if (blur > 0)
            Cv2.GaussianBlur(backdrop, backdrop, new Size(0, 0), blur);
        AddNoise(backdrop, 3, random);
        if (jpegQuality > 0)
        {
            Cv2.ImEncode(".jpg", backdrop, out var jpeg, new ImageEncodingParam(ImwriteFlags.JpegQuality, jpegQuality));
            using var decoded = Cv2.ImDecode(jpeg, ImreadModes.Color);
            decoded.CopyTo(backdrop);
        }
        return CameraFrame.FromMat(backdrop, 1, TimeSpan.Zero, k, Pose.Identity);
    }

    private static Condition Room(string name, bool claimed, float distance, float angle, bool exactTilt = false,
        RoomLight? light = null, Func<Random, float>? roll = null) =>
        new(name, claimed, (scene, random) =>
        {
            float d = distance * (float)(0.9 + 0.2 * random.NextDouble());
            // Exact tilts come from a random side (left, right or below); otherwise a random angle up to the given one.
            float side, up = 0;
            if (exactTilt)
            {
                int from = random.Next(3);
                side = from switch { 0 => angle, 1 => -angle, _ => 0 };
                if (from == 2)
                    up = -Math.Min(angle, 45); // from below; the ceiling stops a higher view
            }
            else
            {
                side = (float)((random.NextDouble() * 2 - 1) * angle);
                up = (float)((random.NextDouble() * 2 - 1) * angle / 2);
            }
            var (position, yaw, pitch) = ArFixture.ViewOf(scene.Poster, d, side, up);
            // Aim a little off the centre, as a hand would.
            yaw += (float)((random.NextDouble() * 2 - 1) * 6);
            pitch += (float)((random.NextDouble() * 2 - 1) * 4);
            scene.Camera.Device.Place(position, yaw, pitch, roll?.Invoke(random) ?? (float)((random.NextDouble() * 2 - 1) * 8));
            scene.Camera.FixedLight = light ?? new RoomLight();
            var frame = scene.Camera.Capture();
            return new AccuracyCase(name, scene.Seed, frame, RoomRenderer.ProjectCorners(scene.Poster, frame.DevicePose, frame.Intrinsics));
        });

    /// <summary>Views that miss the poster (the other walls, the floor, a different poster): finding it there is a false detection.</summary>
    private static Condition Away(string name) =>
        new(name, false, (scene, random) =>
        {
            scene.Camera.FixedLight = new RoomLight();
            while (true)
            {
                if (random.Next(2) == 0)
                    scene.Camera.Device.Place(new Vector3(0, 1.5f, 0), random.Next(40, 320), random.Next(-60, 30));
                else
                {
                    // The decoy hangs beside the poster, in the next spot of the same wall.
                    var (position, yaw, pitch) = ArFixture.ViewOf(scene.Decoy, 0.7f + (float)random.NextDouble(), random.Next(-30, 30));
                    scene.Camera.Device.Place(position, yaw, pitch);
                }
                // Only views in which no part of the poster shows count.
                var k = scene.Camera.Intrinsics;
                var view = scene.Camera.Device.Pose.Inverse();
                bool anyInView = Enumerable.Range(0, 11).SelectMany(i => Enumerable.Range(0, 11).Select(j => (i / 10f, j / 10f)))
                    .Select(uv => k.Project(view.TransformPoint(scene.Poster.Origin + scene.Poster.EdgeU * uv.Item1 + scene.Poster.EdgeV * uv.Item2)))
                    .Any(p => p is { } q && q.X >= 0 && q.Y >= 0 && q.X < k.Width && q.Y < k.Height);
                if (anyInView)
                    continue;
                var frame = scene.Camera.Capture();
                return new AccuracyCase(name, scene.Seed, frame, [null, null, null, null]);
            }
        });

    private static Condition Photo(string name, bool claimed, float maxTilt, double blur, double gain) =>
        new(name, claimed, (scene, random) =>
        {
            // The backdrop: the same room from a random spot, looking away from the poster.
            scene.Camera.FixedLight = new RoomLight();
            scene.Camera.Device.Place(new Vector3(0, 1.4f, 0), 180 + random.Next(-60, 60), random.Next(-20, 10));
            using var backdrop = scene.Camera.Capture().ToBgrMat();
            var k = scene.Camera.Intrinsics;
            var (h, corners) = RandomView(scene.PosterPixels.Width, scene.PosterPixels.Height, k, maxTilt, random);
            var frame = Compose(scene.PosterPixels, backdrop, h, corners, blur, gain, random, k);
            return new AccuracyCase(name, scene.Seed, frame, corners.Select(c => (Vector2?)c).ToArray());
        });

    /// <summary>
    /// A poster of w × h pixels seen by camera k: turned by a random in-plane angle, tilted by up
    /// to <paramref name="maxTilt"/> degrees about a random axis in its plane, at a random distance
    /// that makes it 170–400 px tall (or <paramref name="fixedHeight"/> when given). Returns the
    /// poster-to-image homography and the true corners.
    /// </summary>
    private static (double[,] H, Vector2[] Corners) RandomView(int w, int h, CameraIntrinsics k, float maxTilt, Random random, float? fixedHeight = null)
    {
        float roll = (float)(random.NextDouble() * 2 * Math.PI);
        float tilt = (float)(random.NextDouble() * maxTilt * Math.PI / 180);
        float axisAngle = (float)(random.NextDouble() * 2 * Math.PI);
        var axis = new Vector3(MathF.Cos(axisAngle), MathF.Sin(axisAngle), 0);
        var rotation = Quaternion.CreateFromAxisAngle(axis, tilt) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll);
        float height = fixedHeight ?? 170 + (float)random.NextDouble() * 230;
        float depth = (float)(k.Fy * 1.0 / height); // poster 1 unit tall
        float aspect = (float)w / h;
        var centre = new Vector3((float)(random.NextDouble() - 0.5) * 0.6f, (float)(random.NextDouble() - 0.5) * 0.4f, depth);
        // OpenCV camera axes here: x right, y down, z forward; the poster's x right and y down.
        Vector3[] local = [new(-aspect / 2, -0.5f, 0), new(aspect / 2, -0.5f, 0), new(aspect / 2, 0.5f, 0), new(-aspect / 2, 0.5f, 0)];
        var corners = local.Select(p =>
        {
            var c = Vector3.Transform(p, rotation) + centre;
            return new Vector2((float)(k.Fx * c.X / c.Z + k.Cx), (float)(k.Fy * c.Y / c.Z + k.Cy));
        }).ToArray();
        Point2f[] src = [new(-0.5f, -0.5f), new(w - 0.5f, -0.5f), new(w - 0.5f, h - 0.5f), new(-0.5f, h - 0.5f)];
        using var hm = Cv2.GetPerspectiveTransform(src, corners.Select(c => new Point2f(c.X, c.Y)).ToArray());
        var hArr = new double[3, 3];
        for (int r = 0; r < 3; r++)
            for (int c = 0; c < 3; c++)
                hArr[r, c] = hm.At<double>(r, c);
        return (hArr, corners);
    }

    private static void AddNoise(Mat image, double sigma, Random random)
    {
        var noise = new short[image.Width * image.Height * 3];
        for (int i = 0; i < noise.Length; i++)
            noise[i] = (short)Math.Round(sigma * Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble()));
        using var n = Mat.FromPixelData(image.Height, image.Width, MatType.CV_16SC3, noise);
        using var wide = new Mat();
        image.ConvertTo(wide, MatType.CV_16SC3);
        Cv2.Add(wide, n, wide);
        wide.ConvertTo(image, MatType.CV_8UC3);
    }
}
