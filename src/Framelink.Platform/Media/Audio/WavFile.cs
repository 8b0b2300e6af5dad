/*
 * Writes a 44-byte header sized from the sample count, then the samples in order, all
 * little-endian as BinaryWriter emits them.
 */
namespace Framelink.Platform.Media.Audio;

/// <summary>Writes interleaved 16-bit PCM as a WAV file.</summary>
public static class WavFile
{
    public static void Write(string path, ReadOnlySpan<short> samples, int sampleRate = SoundTrack.SampleRate, int channels = SoundTrack.Channels)
    {
        // Resolving first gives a bare file name the current directory; only a root yields null.
        var directory = Path.GetDirectoryName(Path.GetFullPath(path));
        if (directory is not null)
            Directory.CreateDirectory(directory);
        using var file = new BinaryWriter(File.Create(path));
        int bytes = samples.Length * 2;
        file.Write("RIFF"u8);
        // Counts everything after these first 8 bytes: two samples make 4 data bytes, so 40.
        file.Write(36 + bytes);
        file.Write("WAVEfmt "u8);
        file.Write(16);
        file.Write((short)1);
        file.Write((short)channels);
        file.Write(sampleRate);
        file.Write(sampleRate * channels * 2);
        file.Write((short)(channels * 2));
        file.Write((short)16);
        file.Write("data"u8);
        file.Write(bytes);
        foreach (var s in samples)
            file.Write(s);
    }
}
