namespace Framelink.Platform.Tests.Media;

/// <summary>Reads recorded interleaved stereo sound: its loudest frequency, where it starts.</summary>
internal static class Tone
{
    /// <summary>The frequency (1 Hz steps, 100–2000 Hz) with the most energy in the left channel of <paramref name="stereo"/>.</summary>
    public static int MainFrequency(ReadOnlySpan<short> stereo, int sampleRate = 44100)
    {
        int n = stereo.Length / 2;
        var left = new double[n];
        for (int i = 0; i < n; i++)
            left[i] = stereo[2 * i];
        int best = 0;
        double bestPower = -1;
        for (int f = 100; f <= 2000; f++)
        {
            // Goertzel: the power of one frequency.
            double w = 2 * Math.PI * f / sampleRate, coefficient = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            foreach (var x in left)
            {
                double s0 = x + coefficient * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = s1 * s1 + s2 * s2 - coefficient * s1 * s2;
            if (power > bestPower)
            {
                bestPower = power;
                best = f;
            }
        }
        return best;
    }

    /// <summary>Sample frames (stereo pairs) from <paramref name="from"/> to the first one louder than <paramref name="threshold"/>, or -1.</summary>
    public static int Onset(ReadOnlySpan<short> stereo, int from = 0, int threshold = 1000)
    {
        for (int i = from; i < stereo.Length / 2; i++)
            if (Math.Abs((int)stereo[2 * i]) > threshold)
                return i;
        return -1;
    }
}
