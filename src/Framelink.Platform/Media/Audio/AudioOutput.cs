namespace Framelink.Platform.Media.Audio;

/// <summary>
/// Where the sound of playing videos goes: a device, or a null output that consumes it at real
/// time. Tracks are mixed; each renders what is due at the output's time, so the output's own
/// buffering never shifts sound off its picture. Thread-safe.
/// </summary>
public abstract class AudioOutput : IDisposable
{
    private readonly object gate = new();
    private SoundTrack[] tracks = [];

    /// <summary>
    /// The output new players use: the null output until a host opens a device. Setting another
    /// one does not move tracks already playing.
    /// </summary>
    public static AudioOutput Current
    {
        get => current ??= new NullAudioOutput();
        set => current = value;
    }

    private static AudioOutput? current;

    public void Add(SoundTrack track)
    {
        lock (gate)
            tracks = [.. tracks, track];
    }

    public void Remove(SoundTrack track)
    {
        lock (gate)
            tracks = tracks.Where(t => t != track).ToArray();
    }

    /// <summary>Fills <paramref name="destination"/> with the mix due from <paramref name="startAt"/> (LibVLC clock) on.</summary>
    protected void Render(Span<short> destination, long startAt)
    {
        destination.Clear();
        foreach (var track in Volatile.Read(ref tracks))
            track.MixInto(destination, startAt);
    }

    public abstract void Dispose();
}
