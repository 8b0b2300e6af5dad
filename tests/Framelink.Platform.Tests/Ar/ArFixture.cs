using System.Numerics;
using Framelink.Platform.Ar.Geometry;
using Framelink.Platform.Ar.Virtual;
using Microsoft.Extensions.Logging.Abstractions;
using OpenCvSharp;

namespace Framelink.Platform.Tests.Ar;

/// <summary>Shared set-up for the AR tests: a temp folder, poster files drawn from seeds, and viewpoints onto hung pictures.</summary>
public sealed class ArFixture : IDisposable
{
    public ArFixture() => Folder = Directory.CreateTempSubdirectory("framelink-ar-").FullName;

    public string Folder { get; }

    /// <summary>Writes a generated poster as PNG and returns its absolute path.</summary>
    public string WritePoster(int seed, int width = 480, int height = 640)
    {
        var path = Path.Combine(Folder, $"poster-{seed}-{width}x{height}.png");
        if (!File.Exists(path))
        {
            using var poster = ProceduralPictures.Poster(seed, width, height);
            Cv2.ImWrite(path, poster);
        }
        return path;
    }

    public static VirtualCamera Camera(VirtualRoom room) => new(room, new VirtualCameraOptions(), NullLogger.Instance);

    /// <summary>
    /// A device position <paramref name="distance"/> metres from the picture's centre, turned
    /// <paramref name="sideDegrees"/> off its normal sideways and <paramref name="upDegrees"/> upwards,
    /// and the yaw and pitch that look straight at the centre.
    /// </summary>
    public static (Vector3 Position, float Yaw, float Pitch) ViewOf(RoomPlane plane, float distance, float sideDegrees, float upDegrees = 0)
    {
        float side = sideDegrees * MathF.PI / 180, up = upDegrees * MathF.PI / 180;
        var normal = plane.Normal;
        var right = Vector3.Normalize(plane.EdgeU);
        var offset = (normal * MathF.Cos(side) + right * MathF.Sin(side)) * MathF.Cos(up) + Vector3.UnitY * MathF.Sin(up);
        var position = plane.Centre + offset * distance;
        var (yaw, pitch) = LookAt(position, plane.Centre);
        return (position, yaw, pitch);
    }

    public static (float Yaw, float Pitch) LookAt(Vector3 from, Vector3 to)
    {
        var d = Vector3.Normalize(to - from);
        return (MathF.Atan2(d.X, -d.Z) * 180 / MathF.PI, MathF.Asin(d.Y) * 180 / MathF.PI);
    }

    /// <summary>Largest distance between corresponding corners; infinity when a truth corner is behind the camera.</summary>
    public static double MaxCornerError(IReadOnlyList<Vector2> found, IReadOnlyList<Vector2?> truth) =>
        found.Count != truth.Count ? double.PositiveInfinity
            : found.Zip(truth).Max(p => p.Second is { } t ? Vector2.Distance(p.First, t) : double.PositiveInfinity);

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}
