namespace Framelink.Platform.Media.Audio;

/// <summary>
/// The sound of one playing video: interleaved stereo 16-bit chunks, each stamped with the LibVLC
/// clock time at which its first sample is to be heard. The decoder side appends (LibVLC's audio
/// thread); the output side renders whatever is due at a given time (the output's thread), so
/// sound stays with the picture whatever the output's buffering. Thread-safe.
/// </summary>
public sealed class SoundTrack
{
    public const int SampleRate = 44100;
    public const int Channels = 2;

    // Sound further off its time than this is dropped (late) or preceded by silence (early).
    private const long ToleranceMicros = 20_000;
    // Chunks queued beyond this much sound are refused rather than growing memory.
    private const long MaxQueuedMicros = 5_000_000;

    private readonly object gate = new();
    private readonly LinkedList<Chunk> chunks = new();
    private long queuedMicros;
    private long pausedAt = -1;

    /// <summary>Silences the track; its samples are still consumed at their times.</summary>
    public bool Muted { get; set; }

    /// <summary>LibVLC clock time of the first sample this track gave out (not silence), or -1.</summary>
    public long FirstSoundAt { get; private set; } = -1;

    /// <summary>Samples (per channel) this track gave out since it was made.</summary>
    public long SamplesRendered { get; private set; }

    /// <summary>Queues <paramref name="frames"/> sample frames from <paramref name="source"/>, to be heard from <paramref name="pts"/> on.</summary>
    public void Append(ReadOnlySpan<short> source, int frames, long pts)
    {
        var copy = source[..(frames * Channels)].ToArray();
        lock (gate)
        {
            if (queuedMicros > MaxQueuedMicros)
                return;
            chunks.AddLast(new Chunk(copy, pts));
            queuedMicros += DurationMicros(frames);
        }
    }

    /// <summary>Drops every queued sample (a seek or a loop restart).</summary>
    public void Flush()
    {
        lock (gate)
        {
            chunks.Clear();
            queuedMicros = 0;
        }
    }

    public void Pause(long at)
    {
        lock (gate)
            pausedAt = at;
    }

    /// <summary>Resumes after <see cref="Pause"/>: queued sound moves on by the time spent paused.</summary>
    public void Resume(long at)
    {
        lock (gate)
        {
            if (pausedAt < 0)
                return;
            long shift = Math.Max(0, at - pausedAt);
            for (var node = chunks.First; node is not null; node = node.Next)
                node.Value.Pts += shift;
            pausedAt = -1;
        }
    }

    /// <summary>
    /// Adds (mixes) into <paramref name="destination"/> the sound due from <paramref name="startAt"/>
    /// (LibVLC clock, microseconds) on; gaps stay as they are (silence when the caller cleared it).
    /// </summary>
    public void MixInto(Span<short> destination, long startAt)
    {
        int frames = destination.Length / Channels;
        int written = 0;
        lock (gate)
        {
            if (pausedAt >= 0)
                return;
            while (written < frames && chunks.First is { } node)
            {
                var chunk = node.Value;
                long at = startAt + DurationMicros(written);
                long chunkAt = chunk.Pts + DurationMicros(chunk.Offset);
                long chunkEnd = chunk.Pts + DurationMicros(chunk.Frames);
                if (chunkEnd < at - ToleranceMicros)
                {
                    Remove(node);
                    continue;
                }
                if (chunkAt < at - ToleranceMicros)
                {
                    // Partly late: skip to the sample due now.
                    chunk.Offset = (int)Math.Min(chunk.Frames, (at - chunk.Pts) * SampleRate / 1_000_000);
                    if (chunk.Offset >= chunk.Frames)
                    {
                        Remove(node);
                        continue;
                    }
                }
                else if (chunkAt > at + ToleranceMicros)
                {
                    // Early: silence until it is due.
                    written += (int)Math.Min(frames - written, (chunkAt - at) * SampleRate / 1_000_000);
                    continue;
                }
                int take = Math.Min(frames - written, chunk.Frames - chunk.Offset);
                var from = chunk.Samples.AsSpan(chunk.Offset * Channels, take * Channels);
                var to = destination.Slice(written * Channels, take * Channels);
                if (!Muted)
                {
                    for (int i = 0; i < from.Length; i++)
                        to[i] = (short)Math.Clamp(to[i] + from[i], short.MinValue, short.MaxValue);
                    if (FirstSoundAt < 0)
                        FirstSoundAt = at;
                }
                chunk.Offset += take;
                written += take;
                SamplesRendered += take;
                if (chunk.Offset >= chunk.Frames)
                    Remove(node);
            }
        }
    }

    private void Remove(LinkedListNode<Chunk> node)
    {
        queuedMicros -= DurationMicros(node.Value.Frames);
        chunks.Remove(node);
    }

    private static long DurationMicros(int frames) => frames * 1_000_000L / SampleRate;

    private sealed class Chunk(short[] samples, long pts)
    {
        public short[] Samples { get; } = samples;
        public long Pts { get; set; } = pts;
        public int Frames => Samples.Length / Channels;
        public int Offset { get; set; }
    }
}
