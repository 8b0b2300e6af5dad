using OpenCvSharp;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// A 3 × 3 projective map of image points, row-major, kept as plain numbers held in the value
/// itself, so checking, applying and passing it around costs no native call and no allocation.
/// </summary>
public readonly struct Homography
{
    private readonly double m0, m1, m2, m3, m4, m5, m6, m7, m8;

    public Homography(double[] rowMajor)
        : this((ReadOnlySpan<double>)rowMajor)
    {
    }

    public Homography(ReadOnlySpan<double> rowMajor)
    {
        if (rowMajor.Length != 9)
            throw new ArgumentException("A homography has nine entries.", nameof(rowMajor));
        (m0, m1, m2, m3, m4, m5, m6, m7, m8) = (rowMajor[0], rowMajor[1], rowMajor[2], rowMajor[3], rowMajor[4], rowMajor[5], rowMajor[6], rowMajor[7], rowMajor[8]);
    }

    public double this[int row, int col] => (row * 3 + col) switch
    {
        0 => m0, 1 => m1, 2 => m2, 3 => m3, 4 => m4, 5 => m5, 6 => m6, 7 => m7, 8 => m8,
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    /// <summary>Null when OpenCV found no homography (an empty Mat).</summary>
    public static Homography? FromMat(Mat h)
    {
        if (h.Empty() || h.Rows != 3 || h.Cols != 3)
            return null;
        h.GetArray(out double[] flat);
        return FromValues(flat.AsSpan(0, 9));
    }

    /// <summary>The map from nine row-major values; null when any is not finite.</summary>
    public static Homography? FromValues(ReadOnlySpan<double> rowMajor)
    {
        foreach (double v in rowMajor)
            if (!double.IsFinite(v))
                return null;
        return new Homography(rowMajor);
    }

    public Point2f Apply(Point2f p)
    {
        double w = m6 * p.X + m7 * p.Y + m8;
        return new Point2f((float)((m0 * p.X + m1 * p.Y + m2) / w), (float)((m3 * p.X + m4 * p.Y + m5) / w));
    }

    /// <summary>The homogeneous weight of a point: positive on the side of the plane in front of the camera.</summary>
    public double Weight(Point2f p) => m6 * p.X + m7 * p.Y + m8;

    public Point2f[] Apply(ReadOnlySpan<Point2f> points)
    {
        var result = new Point2f[points.Length];
        Apply(points, result);
        return result;
    }

    /// <summary>Maps <paramref name="points"/> into <paramref name="result"/> (at least as long), without allocating.</summary>
    public void Apply(ReadOnlySpan<Point2f> points, Span<Point2f> result)
    {
        for (int i = 0; i < points.Length; i++)
            result[i] = Apply(points[i]);
    }

    public Homography Inverse()
    {
        double a = m0, b = m1, c = m2, d = m3, e = m4, f = m5, g = m6, h = m7, i = m8;
        double A = e * i - f * h, B = -(d * i - f * g), C = d * h - e * g;
        double det = a * A + b * B + c * C;
        return new Homography([
            A / det, -(b * i - c * h) / det, (b * f - c * e) / det,
            B / det, (a * i - c * g) / det, -(a * f - c * d) / det,
            C / det, -(a * h - b * g) / det, (a * e - b * d) / det]);
    }

    public Mat ToMat() => Mat.FromArray(new[,] { { m0, m1, m2 }, { m3, m4, m5 }, { m6, m7, m8 } });
}
