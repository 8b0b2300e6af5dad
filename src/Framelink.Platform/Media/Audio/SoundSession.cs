using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Media.Audio;

/// <summary>
/// The audio output of one run of the app: a null output that records to a WAV file when asked,
/// else the device when a window is open and one exists, else the null output. Disposing it
/// writes the recording, closes the device and gives back the output that was current before.
/// </summary>
public sealed class SoundSession : IDisposable
{
    private readonly AudioOutput output;
    private readonly string? recordTo;
    private readonly ILogger log;
    private readonly AudioOutput previous;

    private SoundSession(AudioOutput output, string? recordTo, ILogger log)
    {
        this.output = output;
        this.recordTo = recordTo;
        this.log = log;
        previous = AudioOutput.Current;
        AudioOutput.Current = output;
    }

    public static SoundSession Open(string? recordTo, bool window, ILogger log)
    {
        if (!string.IsNullOrEmpty(recordTo))
        {
            var recorder = new NullAudioOutput();
            recorder.StartRecording();
            log.LogInformation("Recording the sound to {Path}", recordTo);
            return new SoundSession(recorder, recordTo, log);
        }
        if (window && DeviceAudioOutput.TryOpen() is { } device)
            return new SoundSession(device, null, log);
        if (window)
            log.LogInformation("No audio device: sound is consumed silently");
        return new SoundSession(new NullAudioOutput(), null, log);
    }

    public void Dispose()
    {
        if (recordTo is not null && output is NullAudioOutput recorder)
        {
            var (samples, _) = recorder.Recorded();
            try
            {
                WavFile.Write(recordTo, samples);
                log.LogInformation("Wrote {Seconds:0.0} s of sound to {Path}", samples.Length / 2.0 / SoundTrack.SampleRate, recordTo);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogWarning("Could not write the sound to {Path}: {Message}", recordTo, e.Message);
            }
        }
        AudioOutput.Current = previous;
        output.Dispose();
    }
}
