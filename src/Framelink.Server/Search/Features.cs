using System.Runtime.InteropServices;

namespace Framelink.Server.Search;

/// <summary>
/// Keypoints and ORB descriptors of one picture, in the coordinates of the picture as it was analysed
/// (<see cref="Width"/> × <see cref="Height"/>). A descriptor is 256 bits, four ulongs.
/// </summary>
internal sealed class Features(float[] points, ulong[] descriptors, int width, int height)
{
    public const int Words = 4;

    public float[] Points { get; } = points;           // x0, y0, x1, y1, …
    public ulong[] Descriptors { get; } = descriptors; // Words per keypoint
    public int Width { get; } = width;
    public int Height { get; } = height;
    public int Count => Points.Length / 2;

    public ReadOnlySpan<ulong> Descriptor(int i) => Descriptors.AsSpan(i * Words, Words);

    public byte[] PointBytes() => MemoryMarshal.AsBytes(Points.AsSpan()).ToArray();
    public byte[] DescriptorBytes() => MemoryMarshal.AsBytes(Descriptors.AsSpan()).ToArray();

    public static Features FromBytes(byte[] points, byte[] descriptors, int width, int height)
        => new(MemoryMarshal.Cast<byte, float>(points).ToArray(), MemoryMarshal.Cast<byte, ulong>(descriptors).ToArray(), width, height);

    public static int Hamming(ReadOnlySpan<ulong> a, ReadOnlySpan<ulong> b)
        => System.Numerics.BitOperations.PopCount(a[0] ^ b[0]) + System.Numerics.BitOperations.PopCount(a[1] ^ b[1])
         + System.Numerics.BitOperations.PopCount(a[2] ^ b[2]) + System.Numerics.BitOperations.PopCount(a[3] ^ b[3]);
}
