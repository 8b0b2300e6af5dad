namespace Framelink.Platform.Media.Audio;

/// <summary>
/// Consumes sound at real time where there is no device (headless runs, CI), so playback behaves
/// as with one. With a recording on, keeps what it played, for tests and for a WAV file.
/// </summary>
public sealed class NullAudioOutput : AudioOutput
{
    private const int StepMicros = 10_000;

    private readonly BackgroundLoop loop;
    private readonly CancellationTokenSource stop = new();
    private readonly object recordingGate = new();
    private List<short>? recording;
    private long recordingStartedAt;

    public NullAudioOutput()
    {
        loop = BackgroundWork.StartLoop("Null audio output", Run, stop: stop.Cancel);
    }

    /// <summary>Starts keeping what plays (from now on, silence included).</summary>
    public void StartRecording()
    {
        lock (recordingGate)
        {
            recording = new List<short>();
            recordingStartedAt = -1;
        }
    }

    /// <summary>What played since <see cref="StartRecording"/>, and the LibVLC clock time of its first sample.</summary>
    public (short[] Samples, long StartedAt) Recorded()
    {
        lock (recordingGate)
            return (recording?.ToArray() ?? [], recordingStartedAt);
    }

    /// <summary>Takes what played since the last take (or <see cref="StartRecording"/>) and the LibVLC clock time of its first sample; keeps recording.</summary>
    public (short[] Samples, long StartedAt) Take()
    {
        lock (recordingGate)
        {
            var taken = (recording?.ToArray() ?? [], recordingStartedAt);
            if (recording is not null)
            {
                recordingStartedAt += recording.Count / SoundTrack.Channels * 1_000_000L / SoundTrack.SampleRate;
                recording.Clear();
            }
            return taken;
        }
    }

    private void Run()
    {
        var buffer = new short[SoundTrack.SampleRate * SoundTrack.Channels];
        long origin = VlcRuntime.Clock(), played = 0;
        while (!stop.IsCancellationRequested)
        {
            stop.Token.WaitHandle.WaitOne(TimeSpan.FromMicroseconds(StepMicros));
            long now = VlcRuntime.Clock();
            long position = origin + played * 1_000_000 / SoundTrack.SampleRate;
            // After a long stall (a suspended process) start again from now rather than bursting.
            if (now - position > 1_000_000)
            {
                origin = position = now - StepMicros;
                played = 0;
            }
            int frames = (int)((now - position) * SoundTrack.SampleRate / 1_000_000);
            if (frames <= 0)
                continue;
            var span = buffer.AsSpan(0, Math.Min(buffer.Length, frames * SoundTrack.Channels));
            Render(span, position);
            lock (recordingGate)
            {
                if (recording is not null)
                {
                    if (recordingStartedAt < 0)
                        recordingStartedAt = position;
                    foreach (var s in span)
                        recording.Add(s);
                }
            }
            played += span.Length / SoundTrack.Channels;
        }
    }

    public override void Dispose()
    {
        stop.Cancel();
        loop.Join(TimeSpan.FromSeconds(5));
    }
}
