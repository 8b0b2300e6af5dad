using System.Numerics;
using Framelink.Platform.Ar.Camera;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Virtual;

/// <summary>
/// A textured rectangle of the virtual room. The texture's top-left corner sits at
/// <see cref="Origin"/>; its rows run along <see cref="EdgeU"/> (full width) and its columns along
/// <see cref="EdgeV"/> (full height), in metres in room coordinates (+Y up). The face that shows is
/// the one <see cref="Normal"/> points out of; seen from behind, the plane is not drawn.
/// </summary>
public sealed class RoomPlane
{
    private readonly KeptMat[] levels;

    /// <param name="texture">BGR pixels; the plane keeps its own copy and a chain of halved copies.</param>
    public RoomPlane(string name, PlaneKind kind, Mat texture, Vector3 origin, Vector3 edgeU, Vector3 edgeV)
    {
        if (texture.Empty() || texture.Type() != MatType.CV_8UC3)
            throw new ArgumentException("A room plane needs a non-empty BGR texture.", nameof(texture));
        Name = name;
        Kind = kind;
        Origin = origin;
        EdgeU = edgeU;
        EdgeV = edgeV;
        levels = BuildLevels(texture);
    }

    public string Name { get; }
    public PlaneKind Kind { get; }
    public Vector3 Origin { get; }
    public Vector3 EdgeU { get; }
    public Vector3 EdgeV { get; }
    public Vector3 Normal => Vector3.Normalize(Vector3.Cross(EdgeV, EdgeU));
    public Vector3 Centre => Origin + (EdgeU + EdgeV) / 2;
    public int TextureWidth => levels[0].Mat.Width;
    public int TextureHeight => levels[0].Mat.Height;

    /// <summary>Corners in room coordinates: top-left, top-right, bottom-right, bottom-left of the texture.</summary>
    public Vector3[] Corners => [Origin, Origin + EdgeU, Origin + EdgeU + EdgeV, Origin + EdgeV];

    /// <summary>The texture halved <paramref name="level"/> times (0 is full size), clamped to the smallest kept.</summary>
    internal Mat Level(int level) => levels[Math.Clamp(level, 0, levels.Length - 1)].Mat;

    /// <summary><see cref="Level"/> with its kept arguments, for the renderer's calls.</summary>
    internal KeptMat KeptLevel(int level) => levels[Math.Clamp(level, 0, levels.Length - 1)];

    internal int LevelCount => levels.Length;

    private static KeptMat[] BuildLevels(Mat texture)
    {
        // Precomputed halvings stand in for the lens integrating over many texels: sampling a big
        // picture seen from afar at full size would alias into noise that no real camera shows.
        var list = new List<Mat> { texture.Clone() };
        int width = texture.Width, height = texture.Height;
        while (width >= 32 && height >= 32 && list.Count < 8)
        {
            var half = new Mat();
            Cv2.PyrDown(list[^1], half);
            list.Add(half);
            width = half.Width;
            height = half.Height;
        }
        return [.. list.Select(level => new KeptMat(level))];
    }
}
