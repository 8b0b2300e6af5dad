namespace Framelink.Platform.Media.Animations;

/// <summary>The part of a node's local transform a track drives.</summary>
public enum TrackProperty
{
    Position,
    Rotation,
    Scale,
}
