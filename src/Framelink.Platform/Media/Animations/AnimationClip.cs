using System.Numerics;

namespace Framelink.Platform.Media.Animations;

/// <summary>
/// A named animation of a node hierarchy: tracks of local positions, rotations and scales.
/// Built by code, with the fluent <see cref="Position"/>, <see cref="Rotation"/> and <see cref="Scale"/>.
/// </summary>
public sealed class AnimationClip(string name, float length, WrapMode wrapMode = WrapMode.Loop)
{
    private readonly List<AnimationTrack> tracks = new();

    public string Name { get; } = name;

    /// <summary>Seconds; at least the last key's time.</summary>
    public float Length { get; private set; } = length;

    public WrapMode WrapMode { get; } = wrapMode;
    public IReadOnlyList<AnimationTrack> Tracks => tracks;

    public AnimationClip Position(string path, params (float Time, Vector3 Value)[] keys) =>
        Add(new AnimationTrack(path, TrackProperty.Position, keys.Select(k => (k.Time, new Vector4(k.Value, 0)))));

    public AnimationClip Scale(string path, params (float Time, Vector3 Value)[] keys) =>
        Add(new AnimationTrack(path, TrackProperty.Scale, keys.Select(k => (k.Time, new Vector4(k.Value, 0)))));

    /// <summary>Rotation keys as Euler angles in degrees (X pitch, Y yaw, Z roll), as nodes take them.</summary>
    public AnimationClip Rotation(string path, params (float Time, Vector3 EulerDegrees)[] keys) =>
        Add(new AnimationTrack(path, TrackProperty.Rotation, keys.Select(k =>
        {
            var q = Scene.Rotations.FromEulerDegrees(k.EulerDegrees);
            return (k.Time, new Vector4(q.X, q.Y, q.Z, q.W));
        })));

    public AnimationClip Add(AnimationTrack track)
    {
        tracks.Add(track);
        Length = Math.Max(Length, track.EndTime);
        return this;
    }

    public override string ToString() => $"Clip '{Name}' {Length:0.##} s {WrapMode}";
}
