using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Framelink.Platform.Media.Audio;

/// <summary>
/// Plays sound on the machine's audio device through the window library's audio stream, which
/// asks for samples from its own thread. One per process.
/// </summary>
public sealed unsafe class DeviceAudioOutput : AudioOutput
{
    // Samples the stream buffers ahead of the speaker, as the callback asks for them.
    private const int BufferFrames = 2048;

    private static DeviceAudioOutput? open;
    private readonly AudioStream stream;

    private DeviceAudioOutput()
    {
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(SoundTrack.SampleRate, 16, SoundTrack.Channels);
        open = this;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>Opens the audio device; null where there is none (or it fails to open).</summary>
    public static DeviceAudioOutput? TryOpen()
    {
        if (open is not null)
            return open;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            return null;
        return new DeviceAudioOutput();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = open;
        var destination = new Span<short>(buffer, (int)frames * SoundTrack.Channels);
        if (output is null)
        {
            destination.Clear();
            return;
        }
        try
        {
            // What is asked for now is heard after the samples already buffered.
            long heardAt = VlcRuntime.Clock() + BufferFrames * 1_000_000L / SoundTrack.SampleRate;
            output.Render(destination, heardAt);
        }
        catch (Exception)
        {
            destination.Clear();
        }
    }

    public override void Dispose()
    {
        if (open != this)
            return;
        open = null;
        Raylib.StopAudioStream(stream);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
