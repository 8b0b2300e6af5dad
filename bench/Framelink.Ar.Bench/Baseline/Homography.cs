using OpenCvSharp;

namespace Framelink.Ar.Bench.Baseline;

/// <summary>A 3 × 3 projective map of image points, row-major, kept as plain numbers so checking and applying it costs no native calls.</summary>
public readonly struct Homography
{
    private readonly double[] m;

    public Homography(double[] rowMajor)
    {
        if (rowMajor.Length != 9)
            throw new ArgumentException("A homography has nine entries.", nameof(rowMajor));
        m = rowMajor;
    }

    public double this[int row, int col] => m[row * 3 + col];

    /// <summary>Null when OpenCV found no homography (an empty Mat).</summary>
    public static Homography? FromMat(Mat h)
    {
        if (h.Empty() || h.Rows != 3 || h.Cols != 3)
            return null;
        var values = new double[9];
        h.GetArray(out double[] flat);
        Array.Copy(flat, values, 9);
        return values.All(double.IsFinite) ? new Homography(values) : null;
    }

    public Point2f Apply(Point2f p)
    {
        double w = m[6] * p.X + m[7] * p.Y + m[8];
        return new Point2f((float)((m[0] * p.X + m[1] * p.Y + m[2]) / w), (float)((m[3] * p.X + m[4] * p.Y + m[5]) / w));
    }

    /// <summary>The homogeneous weight of a point: positive on the side of the plane in front of the camera.</summary>
    public double Weight(Point2f p) => m[6] * p.X + m[7] * p.Y + m[8];

    public Point2f[] Apply(IReadOnlyList<Point2f> points)
    {
        var result = new Point2f[points.Count];
        for (int i = 0; i < result.Length; i++)
            result[i] = Apply(points[i]);
        return result;
    }

    public Homography Inverse()
    {
        double a = m[0], b = m[1], c = m[2], d = m[3], e = m[4], f = m[5], g = m[6], h = m[7], i = m[8];
        double A = e * i - f * h, B = -(d * i - f * g), C = d * h - e * g;
        double det = a * A + b * B + c * C;
        return new Homography([
            A / det, -(b * i - c * h) / det, (b * f - c * e) / det,
            B / det, (a * i - c * g) / det, -(a * f - c * d) / det,
            C / det, -(a * h - b * g) / det, (a * e - b * d) / det]);
    }

    public Mat ToMat() => Mat.FromArray(new[,] { { m[0], m[1], m[2] }, { m[3], m[4], m[5] }, { m[6], m[7], m[8] } });
}
