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
    private readonly float[] _times;
    private readonly Vector4[] _values;

    public AnimationTrack(string path, TrackProperty property, IEnumerable<(float Time, Vector4 Value)> keys)
    {
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        if (sorted.Length == 0)
            throw new ArgumentException($"The track of '{path}' needs at least one key.", nameof(keys));
        Path = path;
        Property = property;
        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
    }

    public string Path { get; }
    public TrackProperty Property { get; }
    public float EndTime => _times[^1];

    public Vector4 Sample(float time)
    {
        if (time <= _times[0])
            return _values[0];
        if (time >= _times[^1])
            return _values[^1];
        int i = Array.BinarySearch(_times, time);
        if (i >= 0)
            return _values[i];
        int next = ~i, prev = next - 1;
        float t = (time - _times[prev]) / (_times[next] - _times[prev]);
        if (Property != TrackProperty.Rotation)
            return Vector4.Lerp(_values[prev], _values[next], t);
        var q = Quaternion.Slerp(ToQuaternion(_values[prev]), ToQuaternion(_values[next]), t);
        return new Vector4(q.X, q.Y, q.Z, q.W);
    }

    internal static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
