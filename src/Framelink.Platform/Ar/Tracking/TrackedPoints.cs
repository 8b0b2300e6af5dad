using OpenCvSharp;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// Where a target is in the last frame: the picture-to-frame homography and the points being
/// followed, each with its fixed position on the picture. Homographies are always fitted from the
/// picture positions, so following never accumulates drift beyond that of the points themselves.
/// A buffer the tracker fills again every frame: the first <see cref="Count"/> entries of
/// <see cref="Frame"/> and <see cref="Picture"/> are the points, strongest first.
/// </summary>
internal sealed class TrackedPoints
{
    private Point2f[] frame = new Point2f[160];
    private Point2f[] picture = new Point2f[160];

    public Homography H { get; set; }

    /// <summary>The points in the frame (pixels); only the first <see cref="Count"/> are in use.</summary>
    public Point2f[] Frame => frame;

    /// <summary>The same points on the picture, in step with <see cref="Frame"/>.</summary>
    public Point2f[] Picture => picture;

    public int Count { get; private set; }

    /// <summary>Points first followed (or the share followed since); a slow bleed is counted against it.</summary>
    public int Seeded { get; set; }

    /// <summary>Mean distance (pixels) the last alignment moved the points from where the rough fit put them; 0 when not aligned.</summary>
    public double Correction { get; set; }

    /// <summary>
    /// Correlation of the frame's pixels with the picture placed where the last alignment started from
    /// (within <see cref="Correction"/> of <see cref="H"/>); 1 when not aligned.
    /// </summary>
    public double Agreement { get; set; } = 1;

    /// <summary>Empties the buffer, keeping room for <paramref name="capacity"/> points.</summary>
    public void Clear(int capacity)
    {
        if (frame.Length < capacity)
        {
            frame = new Point2f[capacity];
            picture = new Point2f[capacity];
        }
        Count = 0;
        Correction = 0;
        Agreement = 1;
    }

    public void Add(Point2f onFrame, Point2f onPicture)
    {
        frame[Count] = onFrame;
        picture[Count] = onPicture;
        Count++;
    }

    /// <summary>Keeps only the first <paramref name="count"/> points.</summary>
    public void Truncate(int count) => Count = Math.Min(Count, count);
}
