using System.Numerics;

namespace Framelink.Platform.Media.Animations;

/// <summary>
/// Keyframes of one property of one node, named by its path below the animated node ("" for the
/// node itself, "body/arm.L" for a grandchild). Values are vectors; rotations are stored as the
/// four components of a quaternion. Keys are sorted by time; sampling is linear between keys
/// (spherical for rotations) and holds the first and last value outside them.
/// </summary>
public sealed class AnimationTrack
{
    private readonly float[] times;
    private readonly Vector4[] values;

    public AnimationTrack(string path, TrackProperty property, IEnumerable<(float Time, Vector4 Value)> keys)
    {
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        if (sorted.Length == 0)
            throw new ArgumentException($"The track of '{path}' needs at least one key.", nameof(keys));
        Path = path;
        Property = property;
        times = sorted.Select(k => k.Time).ToArray();
        values = sorted.Select(k => k.Value).ToArray();
    }

    public string Path { get; }
    public TrackProperty Property { get; }
    public float EndTime => times[^1];

    public Vector4 Sample(float time)
    {
        if (time <= times[0])
            return values[0];
        if (time >= times[^1])
            return values[^1];
        int i = Array.BinarySearch(times, time);
        if (i >= 0)
            return values[i];
        int next = ~i, prev = next - 1;
        float t = (time - times[prev]) / (times[next] - times[prev]);
        if (Property != TrackProperty.Rotation)
            return Vector4.Lerp(values[prev], values[next], t);
        var q = Quaternion.Slerp(ToQuaternion(values[prev]), ToQuaternion(values[next]), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    internal static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
