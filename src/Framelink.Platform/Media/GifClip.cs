using Framelink.Platform.Graphics;

namespace Framelink.Platform.Media;

/// <summary>
/// A decoded animation: every frame composed to the full canvas, with how long each one shows.
/// Immutable once made; the frames' textures are handed to the main thread with it.
/// </summary>
public sealed class GifClip
{
    public GifClip(IReadOnlyList<Texture> frames, IReadOnlyList<float> durations, int repetitionCount)
    {
        if (frames.Count == 0 || frames.Count != durations.Count)
            throw new ArgumentException($"A clip needs at least one frame and one duration per frame, got {frames.Count} frames and {durations.Count} durations.");
        Frames = frames;
        Durations = durations;
        RepetitionCount = repetitionCount;
    }

    public IReadOnlyList<Texture> Frames { get; }

    /// <summary>Seconds each frame shows, exactly as the file states them (a 0 stays 0).</summary>
    public IReadOnlyList<float> Durations { get; }

    /// <summary>How often the file asks to repeat: -1 forever, 0 once.</summary>
    public int RepetitionCount { get; }

    public int Width => Frames[0].Width;
    public int Height => Frames[0].Height;

    public float TotalDuration => Durations.Sum();
}
