/*
 * Checks whether the stars given to a target picture agree with how often the tracker follows it.
 * Run draws the synthetic pictures, writes them as PNG files to a temporary folder, rates and
 * times each, and has FoundViews count the tracked viewpoints in a virtual room. Spearman then
 * compares the two orders, using Ranks for ties. Fixed seeds repeat the pictures and viewpoints
 * from run to run. FoundViews works from the file path, so the folder is removed only at the end.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text;
using Framelink.Platform.Ar.Quality;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Ar.Virtual;
using Microsoft.Extensions.Logging.Abstractions;
using OpenCvSharp;

namespace Framelink.Authoring.Bench;

/// <summary>
/// The rating against the tracker: pictures from richly to barely textured, each rated, then
/// hung in the virtual room and looked at from seeded random viewpoints; the tracker's pipeline
/// gets a few frames from each, and a view counts as found when it tracks the picture.
/// </summary>
public static class QualityBench
{
    /// <summary>
    /// At most 32 × 3 = 96 frames are processed per picture. Views is also the denominator of the
    /// room column, while TargetQualityAnalyzer.Views belongs to the rating's own synthetic views.
    /// </summary>
    const int Views = 32, FramesPerView = 3;

    public static void Run(StringBuilder report)
    {
        var folder = Directory.CreateTempSubdirectory("framelink-quality-").FullName;
        try
        {
            var pictures = Pictures.Select(p => (p.Name, Path: Write(folder, p.Name, p.Make()))).ToList();
            var rows = new List<(string Name, TargetQuality Q, double Ms, int Found)>();
            for (int index = 0; index < pictures.Count; index++)
            {
                var (name, path) = pictures[index];
                var bytes = File.ReadAllBytes(path);
                // An untimed call first, so that one-off costs such as JIT compilation stay out of
                // the five timed ones.
                TargetQualityAnalyzer.Rate(bytes);
                var times = new List<double>();
                TargetQuality q = null!;
                for (int i = 0; i < 5; i++)
                {
                    var clock = Stopwatch.StartNew();
                    q = TargetQualityAnalyzer.Rate(bytes);
                    times.Add(clock.Elapsed.TotalMilliseconds);
                }
                times.Sort();
                // With five sorted times the median is at index 2. The seed 100 + index gives each
                // picture its own viewpoints, the same ones in each run.
                rows.Add((name, q, times[times.Count / 2], FoundViews(path, 100 + index)));
            }

            report.AppendLine($"## Target picture rating: 384 × 512 pictures, {Views} room views each (0.9–3 m, up to 40° off the normal)");
            report.AppendLine();
            report.AppendLine("| picture | stars | advice | keypoints | coverage | synthetic views found | rating time (median of 5) | room views tracked |");
            report.AppendLine("|---|---|---|---|---|---|---|---|");
            foreach (var r in rows)
                report.AppendLine($"| {r.Name} | {r.Q.Stars} | {r.Q.Advice} | {r.Q.Keypoints} | {r.Q.Coverage:0.00} | {r.Q.ViewsFound} / {TargetQualityAnalyzer.Views} | {r.Ms:0.0} ms | {r.Found} / {Views} |");
            report.AppendLine();
            double rho = Spearman(rows.Select(r => (double)r.Q.Stars).ToArray(), rows.Select(r => (double)r.Found).ToArray());
            int lowest = rows.Min(r => r.Q.Stars);
            // The best tracked picture of the lowest star group is set against the worst tracked
            // of the rest: if the first count is below the second, the rating separates the two
            // groups without overlap.
            var lowestFound = rows.Where(r => r.Q.Stars == lowest).Max(r => r.Found);
            var othersFound = rows.Where(r => r.Q.Stars != lowest).Min(r => r.Found);
            var times2 = rows.Select(r => r.Ms).Order().ToArray();
            report.AppendLine($"Spearman ρ between stars and room views tracked: {rho:0.00}. Lowest rated ({lowest} stars) tracked in at most {lowestFound} of {Views} views; every other picture in at least {othersFound}.");
            report.AppendLine($"Rating time: median {times2[times2.Length / 2]:0.0} ms, slowest {times2[^1]:0.0} ms.");
            report.AppendLine();
        }
        finally
        {
            // An IOException here is swallowed so that a leftover folder neither fails the run nor
            // hides an earlier exception.
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns how many of the Views viewpoints reach the Tracked status. The seed feeds both the
    /// room and the viewpoint draws, so the same path and seed ask for the same views.
    /// </summary>
    static int FoundViews(string path, int seed)
    {
        var room = VirtualRoom.Create(NullLogger.Instance, seed);
        var poster = room.HangPicture(path) ?? throw new InvalidOperationException("the poster was not hung");
        using var camera = new VirtualCamera(room, new VirtualCameraOptions(), NullLogger.Instance);
        var settings = new TrackerSettings();
        using var pipeline = new ImageTrackingPipeline(settings, NullLogger.Instance);
        var definition = new ImageTargetDefinition(path, "poster", 0.7f);
        // The target is registered under id 1 before its analysed picture is attached to that id.
        // The analysis runs right here, with the pipeline's own settings, so no view is spent
        // waiting for it.
        pipeline.AddPending(1, definition);
        pipeline.SetPicture(1, TargetPicture.Analyse(definition, settings, NullLogger.Instance));
        var random = new Random(seed);
        int found = 0;
        for (int v = 0; v < Views; v++)
        {
            // NextDouble is at least 0 and below 1, so a draw of 0.5 gives 1.95 m, and for the
            // angle below a draw of 0.75 gives (1.5 − 1) × 40 = 20° to one side.
            float distance = 0.9f + (float)random.NextDouble() * 2.1f;
            float side = ((float)random.NextDouble() * 2 - 1) * 40 * MathF.PI / 180;
            // The camera sits on an arc around the picture's centre, spanned by its normal and its
            // U edge. At 2 m and 30° that is about 1.73 m out and 1 m sideways.
            var position = poster.Centre + (poster.Normal * MathF.Cos(side) + Vector3.Normalize(poster.EdgeU) * MathF.Sin(side)) * distance;
            var d = Vector3.Normalize(poster.Centre - position);
            // Turns the direction to the centre into yaw and pitch in degrees: (0, 0, −1) gives 0
            // and 0, (1, 0, 0) gives a yaw of 90.
            camera.Device.Place(position, MathF.Atan2(d.X, -d.Z) * 180 / MathF.PI, MathF.Asin(d.Y) * 180 / MathF.PI);
            // Without the reset, tracking gained at the previous viewpoint could carry over and
            // count for this one.
            pipeline.Reset();
            bool tracked = false;
            for (int f = 0; f < FramesPerView && !tracked; f++)
            {
                camera.Device.Step(1 / 30.0);
                tracked = pipeline.Process(camera.Capture()).Targets[0].Status == TargetStatus.Tracked;
            }
            if (tracked) found++;
        }
        return found;
    }

    /// <summary>
    /// Takes over the Mat and disposes it after writing. The name becomes the file name, so names
    /// must be distinct and valid as such.
    /// </summary>
    static string Write(string folder, string name, Mat picture)
    {
        var path = Path.Combine(folder, name + ".png");
        using (picture) Cv2.ImWrite(path, picture);
        return path;
    }

    /// <summary>
    /// Draws filled rectangles with sides of 10 to 69 pixels over a mid-grey ground, later ones
    /// covering earlier ones. Colour channels run from low to high − 1: 150 and 176 give 150 to 175
    /// on a ground of 163.
    /// </summary>
    static Mat Blocks(int seed, int count, Rect area, int low = 0, int high = 256)
    {
        var picture = new Mat(512, 384, MatType.CV_8UC3, Scalar.All((low + high) / 2));
        var random = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            int w = random.Next(10, 70), h = random.Next(10, 70);
            // Keeps the block inside the area: in a width of 140 a block 40 wide starts at offset
            // 0 to 99. Max stops the bound from going negative, which Next rejects, when a block
            // is larger than the area.
            var at = new Point(area.X + random.Next(Math.Max(1, area.Width - w)), area.Y + random.Next(Math.Max(1, area.Height - h)));
            Cv2.Rectangle(picture, new Rect(at, new Size(w, h)), new Scalar(random.Next(low, high), random.Next(low, high), random.Next(low, high)), -1);
        }
        return picture;
    }

    /// <summary>
    /// Sixteen identical dark bands, 16 pixels high with gaps of 16: strong edges, but nothing that
    /// tells one band from another.
    /// </summary>
    static Mat Stripes()
    {
        var picture = new Mat(512, 384, MatType.CV_8UC3, Scalar.All(230));
        for (int y = 0; y < 512; y += 32) Cv2.Rectangle(picture, new Rect(0, y, 384, 16), Scalar.All(30), -1);
        return picture;
    }

    /// <summary>
    /// Over 512 rows y / 2 climbs from 0 to 255, so neighbouring rows differ by at most one level
    /// per channel and there are no sharp edges.
    /// </summary>
    static Mat Gradient()
    {
        var picture = new Mat(512, 384, MatType.CV_8UC3);
        for (int y = 0; y < 512; y++) Cv2.Line(picture, new Point(0, y), new Point(383, y), new Scalar(y / 2, 120, 255 - y / 2));
        return picture;
    }

    static readonly Rect Whole = new(0, 0, 384, 512);

    /// <summary>
    /// The entries hold delegates, so a picture is drawn only when Run asks for it. The names also
    /// label the table rows.
    /// </summary>
    static readonly (string Name, Func<Mat> Make)[] Pictures =
    [
        ("blocks 220", () => Blocks(1, 220, Whole)),
        ("blocks 90", () => Blocks(2, 90, Whole)),
        ("blocks 30", () => Blocks(3, 30, Whole)),
        ("blocks 10", () => Blocks(4, 10, Whole)),
        ("detail in one corner", () => Blocks(5, 60, new Rect(0, 0, 140, 140))),
        ("low contrast blocks", () => Blocks(6, 160, Whole, 150, 176)),
        ("stripes", Stripes),
        ("smooth gradient", Gradient),
        ("blocks 3", () => Blocks(7, 3, Whole)),
    ];

    /// <summary>Spearman's rank correlation, ties given their average rank.</summary>
    static double Spearman(double[] a, double[] b)
    {
        var ra = Ranks(a);
        var rb = Ranks(b);
        double ma = ra.Average(), mb = rb.Average();
        double cov = 0, va = 0, vb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            cov += (ra[i] - ma) * (rb[i] - mb);
            va += (ra[i] - ma) * (ra[i] - ma);
            vb += (rb[i] - mb) * (rb[i] - mb);
        }
        // If all values on one side are tied, its variance is 0 and the division would give NaN; 0
        // is returned instead.
        return va == 0 || vb == 0 ? 0 : cov / Math.Sqrt(va * vb);
    }

    static double[] Ranks(double[] values)
    {
        var order = values.Select((v, i) => (v, i)).OrderBy(p => p.v).ToArray();
        var ranks = new double[values.Length];
        for (int i = 0; i < order.Length;)
        {
            // Finds the run i to j of equal values and gives each member the mean of their
            // one-based ranks. For 3, 5, 5, 9 the run is 1 to 2, so the ranks are 1, 2.5, 2.5, 4.
            int j = i;
            while (j + 1 < order.Length && order[j + 1].v == order[i].v) j++;
            for (int k = i; k <= j; k++) ranks[order[k].i] = (i + j) / 2.0 + 1;
            i = j + 1;
        }
        return ranks;
    }
}
