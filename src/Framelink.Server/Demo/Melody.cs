namespace Framelink.Server.Demo;

/// <summary>A short tune made by code: notes of a pentatonic scale, each with a soft attack and fade.</summary>
internal static class Melody
{
    public const int SampleRate = 44100;

    private static readonly double[] Scale = [261.63, 293.66, 329.63, 392.00, 440.00, 523.25];

    /// <summary>Mono 16-bit samples, <paramref name="seconds"/> long, notes of a quarter second picked by <paramref name="seed"/>.</summary>
    public static short[] Make(int seed, double seconds)
    {
        var random = new Random(seed);
        var samples = new short[(int)(seconds * SampleRate)];
        int noteLength = SampleRate / 4;
        for (int start = 0; start < samples.Length; start += noteLength)
        {
            double frequency = Scale[random.Next(Scale.Length)];
            for (int i = 0; i < noteLength && start + i < samples.Length; i++)
            {
                double t = (double)i / SampleRate;
                double envelope = Math.Min(1, i / (0.01 * SampleRate)) * Math.Exp(-4 * t);
                double wave = Math.Sin(2 * Math.PI * frequency * t) + 0.3 * Math.Sin(4 * Math.PI * frequency * t);
                samples[start + i] = (short)(wave / 1.3 * envelope * 12000);
            }
        }
        return samples;
    }

    /// <summary>Writes mono samples as a WAV file.</summary>
    public static void WriteWav(string path, short[] samples)
    {
        using var file = new BinaryWriter(File.Create(path));
        file.Write("RIFF"u8);
        file.Write(36 + samples.Length * 2);
        file.Write("WAVEfmt "u8);
        file.Write(16);
        file.Write((short)1);
        file.Write((short)1);
        file.Write(SampleRate);
        file.Write(SampleRate * 2);
        file.Write((short)2);
        file.Write((short)16);
        file.Write("data"u8);
        file.Write(samples.Length * 2);
        foreach (var s in samples)
            file.Write(s);
    }
}
