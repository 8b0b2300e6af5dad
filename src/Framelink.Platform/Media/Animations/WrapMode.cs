namespace Framelink.Platform.Media.Animations;

public enum WrapMode
{
    /// <summary>Plays to the end, then stops; the last pose stays.</summary>
    Once,
    /// <summary>Starts over at the end, forever.</summary>
    Loop,
    /// <summary>Holds the last pose and keeps counting as playing.</summary>
    ClampForever,
}
