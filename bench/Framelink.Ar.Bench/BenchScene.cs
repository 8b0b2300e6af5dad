using System.Numerics;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Virtual;
using Microsoft.Extensions.Logging.Abstractions;
using OpenCvSharp;

namespace Framelink.Ar.Bench;

/// <summary>A virtual room with one generated poster, and viewpoints onto it.</summary>
public sealed class BenchScene : IDisposable
{
    public BenchScene(int seed, string folder)
    {
        PosterPath = Path.Combine(folder, $"poster-{seed}.png");
        using (var picture = ProceduralPictures.Poster(seed))
            Cv2.ImWrite(PosterPath, picture);
        Room = VirtualRoom.Create(NullLogger.Instance, seed);
        Poster = Room.HangPicture(PosterPath)!;
        Camera = new VirtualCamera(Room, new VirtualCameraOptions(), NullLogger.Instance);
    }

    public string PosterPath { get; }
    public VirtualRoom Room { get; }
    public RoomPlane Poster { get; }
    public VirtualCamera Camera { get; }

    /// <summary>Places the device <paramref name="distance"/> m from the poster, <paramref name="side"/>° off its normal, looking at it.</summary>
    public void LookAtPoster(float distance, float side)
    {
        float a = side * MathF.PI / 180;
        var position = Poster.Centre + (Poster.Normal * MathF.Cos(a) + Vector3.Normalize(Poster.EdgeU) * MathF.Sin(a)) * distance;
        var d = Vector3.Normalize(Poster.Centre - position);
        Camera.Device.Place(position, MathF.Atan2(d.X, -d.Z) * 180 / MathF.PI, MathF.Asin(d.Y) * 180 / MathF.PI);
    }

    public void LookAway() => Camera.Device.Place(new Vector3(0, 1.5f, 0), 180, -10);

    /// <summary>A hand-held sweep over the poster: <paramref name="count"/> frames, rendered up front so rendering is not timed.</summary>
    public List<CameraFrame> Sweep(int count)
    {
        LookAtPoster(1.3f, -15);
        var frames = new List<CameraFrame>(count);
        for (int i = 0; i < count; i++)
        {
            int phase = i / 30 % 2;
            Camera.Device.Look(phase == 0 ? 0.25f : -0.25f, i % 20 < 10 ? 0.15f : -0.15f);
            Camera.Device.Move(0, phase == 0 ? 0.006f : -0.006f);
            Camera.Device.Lean(phase == 0 ? -0.006f : 0.006f);
            Camera.Device.Step(1 / 30.0);
            frames.Add(Camera.Capture());
        }
        return frames;
    }

    public void Dispose() => Camera.Dispose();
}
