using Framelink.Platform.Ar.Camera;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Virtual;

/// <summary>
/// Sensor noise made once per image size from a fixed seed: a few tiles of unit Gaussian noise,
/// split into a positive and a negative part so adding them is two saturating byte operations.
/// A frame picks its tile by seed, so a given seed always gives the same noise.
/// </summary>
internal sealed class NoiseTiles : IDisposable
{
    private const int TileCount = 4;
    private const double TileSigma = 8.0;
    private readonly KeptMat[] positive = new KeptMat[TileCount];
    private readonly KeptMat[] negative = new KeptMat[TileCount];
    // The scaled tiles of the frame at hand, kept so that noising a frame allocates nothing.
    private readonly KeptMat pos = new(), neg = new();

    public NoiseTiles(int width, int height)
    {
        var random = new Random(7321);
        for (int t = 0; t < TileCount; t++)
        {
            // Written straight into the tiles' own memory: managed arrays of this size would stay
            // behind as garbage in the large-object heap until the next full collection.
            positive[t] = new KeptMat(new Mat(height, width, MatType.CV_8UC3, Scalar.All(0)));
            negative[t] = new KeptMat(new Mat(height, width, MatType.CV_8UC3, Scalar.All(0)));
            var up = Bytes(positive[t].Mat);
            var down = Bytes(negative[t].Mat);
            for (int i = 0; i < up.Length; i++)
            {
                // Box–Muller
                double g = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
                double v = Math.Clamp(g * TileSigma, -255, 255);
                if (v >= 0) up[i] = (byte)Math.Round(v); else down[i] = (byte)Math.Round(-v);
            }
        }
    }

    private static unsafe Span<byte> Bytes(Mat continuous) =>
        new((void*)continuous.Data, continuous.Rows * continuous.Cols * continuous.Channels());

    public void Apply(KeptMat frame, double sigma, int seed)
    {
        int t = (int)((uint)seed % TileCount);
        double scale = sigma / TileSigma;
        KeptCv.Scale(positive[t], pos, scale);
        KeptCv.Scale(negative[t], neg, scale);
        KeptCv.Add(frame, pos, frame);
        KeptCv.Subtract(frame, neg, frame);
    }

    public void Dispose()
    {
        foreach (var m in positive.Concat(negative))
            m?.Dispose();
        pos.Dispose();
        neg.Dispose();
    }
}
