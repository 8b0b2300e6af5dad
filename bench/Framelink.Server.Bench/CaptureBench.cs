/*
 * Renders the demo posters in a virtual room and views of an empty room, then measures how well
 * each query pipeline finds the right poster among synthetic ones. Run plans the views, renders
 * them once, builds one index and sends the same captures through each pipeline, printing a table
 * for each and a summary at the end. A capture is tied to its view, answer, inliers and time only
 * by its position, so these arrays must keep the same order. The demo posters' target ids are
 * their positions in DemoSeeder.Posters, so an answer is right when its id equals the view's
 * poster number.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Framelink.Server.Demo;
using Framelink.Server.Search;
using Framelink.Server.Tests.Support;

namespace Framelink.Server.Bench;

/// <summary>
/// Recall@1 of the search on the app's own scan captures (see <see cref="ScreenCaptures"/>): every
/// demo poster at several distances, small yaw/pitch offsets and noise seeds, plus views of walls,
/// floor and table with no poster, which must match nothing. The index holds the demo posters and
/// <c>distractors</c> synthetic posters. Each named query pipeline runs over the same captures.
/// </summary>
internal static class CaptureBench
{
    public static readonly float[] Distances = [1.6f, 2.2f, 3.0f];
    public static readonly (float Yaw, float Pitch)[] Offsets = [(0, 0), (3, 0), (-3, 2), (0, -3), (5, 3)];

    /// <summary>
    /// A pipeline with no Describe goes through the server's two looks. Seeds must be at least 1,
    /// since the median needs at least one capture's time. The return value is 0 whatever the
    /// recall.
    /// </summary>
    public static int Run(int distractors, int seeds, IReadOnlyList<(string Name, Func<byte[], Features?>? Describe)> pipelines)
    {
        var watch = Stopwatch.StartNew();
        var room = ScreenCaptures.RoomWithDemoPosters();
        var empty = ScreenCaptures.EmptyRoom();
        var posters = DemoSeeder.Posters;
        var views = new List<(int Poster, float Distance, CaptureView View)>();
        for (var p = 0; p < posters.Length; p++)
        {
            var plane = room.Pictures.Single(x => x.Name == ScreenCaptures.PosterName(p));
            // The seed mixes the poster, the seed number and the running count of views. With 3
            // seeds a poster has 45 views, so for poster 2 the view with s = 1 added when 94 views
            // exist gets 200 + 10 + 94 % 7 = 213. Only s = 1 shows the hint label, so a run with
            // one seed has no hinted views to compare.
            foreach (var d in Distances)
                foreach (var (yaw, pitch) in Offsets)
                    for (var s = 0; s < seeds; s++)
                        views.Add((p, d, ScreenCaptures.Facing(plane, d, yaw, pitch, 100 * p + 10 * s + views.Count % 7, hint: s == 1)));
        }
        var blank = ScreenCaptures.NoPosterViews(seeds).ToList();
        var captures = Render(room, views.Select(v => v.View).ToList());
        if (Environment.GetEnvironmentVariable("BENCH_DUMP") is { } dump)
        {
            Directory.CreateDirectory(dump);
            // Only each seventh capture is saved, to keep the dump small; the file name carries
            // the capture's position, poster number and distance, so it can be matched with its
            // view.
            for (var i = 0; i < captures.Length; i += 7)
            {
                using var m = OpenCvSharp.Cv2.ImDecode(captures[i], OpenCvSharp.ImreadModes.Color);
                m.SaveImage(Path.Combine(dump, $"capture-{i:D3}-{views[i].Poster}-{views[i].Distance}.png"));
            }
        }
        var blankCaptures = Render(empty, blank);
        Console.WriteLine($"Scan captures: {captures.Length} of {posters.Length} demo posters at {string.Join(", ", Distances)} m, " +
                          $"{Offsets.Length} yaw/pitch offsets, {seeds} seeds; {blankCaptures.Length} with no poster; rendered in {watch.Elapsed.TotalSeconds:0.0} s.");

        // The order of the posters is kept, because the position becomes the target id and is used
        // again to look up the true poster of a miss.
        var targets = posters.Select(p => OrbFeatures.FromBytes(ScreenCaptures.DemoTargetJpeg(p), OrbSettings.Target)!).ToArray();
        var synthetic = new Features[distractors];
        // Each pass writes only its own slot, so the loop needs no lock.
        Parallel.For(0, distractors, i =>
        {
            using var poster = Synthetic.Poster(10_000 + i * 31);
            synthetic[i] = OrbFeatures.Extract(poster, OrbSettings.Target);
        });
        // Synthetic ids start at 1000 to stay apart from the demo posters' ids, which count up
        // from 0; this holds for up to 1000 demo posters.
        var index = new WordSearch([.. targets.Select((f, p) => ((long)p, f)), .. synthetic.Select((f, i) => (1000L + i, f))]);
        Console.WriteLine($"Index: the {posters.Length} demo posters and {distractors} synthetic posters.\n");

        var summary = new List<string>();
        foreach (var (name, describe) in pipelines)
        {
            // A null in top means the search found nothing, which counts as a miss but not as a
            // wrong answer.
            var top = new long?[captures.Length];
            var inliers = new int[captures.Length];
            var times = new double[captures.Length];
            // The captures are searched in parallel, so each time is taken while other searches
            // share the cores. The captures without a poster run one after another, and their
            // times stay out of the median.
            Parallel.For(0, captures.Length, i => (top[i], inliers[i], times[i]) = Search(index, describe, captures[i]));
            var blankResults = blankCaptures.Select(c => Search(index, describe, c)).ToArray();
            var blankTop = blankResults.Select(r => r.Top).ToArray();

            Console.WriteLine($"{name}: recall@1 by poster and distance");
            Console.WriteLine("| poster | " + string.Join(" | ", Distances.Select(d => $"{d:0.0} m")) + " |");
            Console.WriteLine("|---|" + string.Concat(Distances.Select(_ => "---|")));
            for (var p = 0; p < posters.Length; p++)
                Console.WriteLine($"| {ScreenCaptures.PosterName(p)} | " + string.Join(" | ", Distances.Select(d => Ratio(views, top, v => v.Poster == p && v.Distance == d))) + " |");
            Console.WriteLine("| all | " + string.Join(" | ", Distances.Select(d => Ratio(views, top, v => v.Distance == d))) + " |");
            var recall = Ratio(views, top, _ => true);
            Console.WriteLine($"  with the hint label over the picture {Ratio(views, top, v => v.View.Hint)}, without {Ratio(views, top, v => !v.View.Hint)}");
            // Counts only captures that got an answer. If 90 of 100 are right, 4 name another
            // poster and 6 find nothing, recall is 0.90 and this is 4.
            var wrong = top.Select((t, i) => t is { } id && id != views[i].Poster).Count(x => x);
            var blankFalse = blankTop.Count(t => t is not null);
            foreach (var (t, i) in blankTop.Select((t, i) => (t, i)).Where(x => x.t is not null))
                Console.WriteLine($"  false match: {blank[i].Label} (seed {blank[i].Seed}) → {t}");
            // The lowest inlier counts of right answers, to hold against those of wrong ones on
            // the next line: where the two ranges overlap, no single inlier limit can part them.
            Console.WriteLine("  fewest inliers of right answers: " + string.Join(",", inliers.Where((_, i) => top[i] == views[i].Poster).Order().Take(12)));
            // False matches on the views without a poster are added here, as any answer to them is
            // wrong.
            Console.WriteLine("  inliers of wrong answers: " + string.Join(",", inliers.Where((_, i) => top[i] is { } t && t != views[i].Poster)
                .Concat(blankResults.Where(r => r.Top is not null).Select(r => r.Inliers)).Order()));
            if (Environment.GetEnvironmentVariable("BENCH_MISS") is not null)
                for (var i = 0; i < captures.Length; i++)
                    if (top[i] != views[i].Poster)
                    {
                        // The server's pipeline has no Describe to call, so its misses are
                        // explained with the SoftQuery features alone, not with both looks.
                        var q = describe?.Invoke(captures[i]) ?? OrbFeatures.FromBytes(captures[i], OrbSettings.SoftQuery)!;
                        Console.WriteLine($"  miss {views[i].View.Label} seed {views[i].View.Seed}: {Verifier.Verify(q, targets[views[i].Poster])}, " +
                                          $"candidates {string.Join(",", index.Candidates(q).Select(c => $"{c.TargetId}:{c.Votes}"))}");
                    }
            // With an even number of times this takes the upper of the two middle ones: of 4
            // sorted times, the third.
            var median = times.Order().ElementAt(times.Length / 2);
            Console.WriteLine($"recall@1 {recall}; wrong top hits {wrong}/{captures.Length}; no-poster captures matched {blankFalse}/{blankCaptures.Length}; median {median:0.0} ms\n");
            summary.Add($"| {name} | {recall} | {string.Join(" | ", Distances.Select(d => Ratio(views, top, v => v.Distance == d)))} | {wrong}/{captures.Length} | {blankFalse}/{blankCaptures.Length} | {median:0.0} |");
        }
        Console.WriteLine("| pipeline | recall@1 | " + string.Join(" | ", Distances.Select(d => $"{d:0.0} m")) + " | wrong top hits | no-poster matched | median ms |");
        Console.WriteLine("|---|---|" + string.Concat(Distances.Select(_ => "---|")) + "---|---|---|");
        foreach (var row in summary) Console.WriteLine(row);
        return 0;
    }

    /// <summary>One look with the pipeline's features, or the server's own search when it names none.</summary>
    private static (long? Top, int Inliers, double Ms) Search(WordSearch index, Func<byte[], Features?>? describe, byte[] jpeg)
    {
        // The clock starts before the JPEG is described, so both branches count the feature
        // extraction as well as the index search.
        var start = Stopwatch.GetTimestamp();
        List<SearchHit> hits;
        if (describe is null) hits = PictureSearch.InTwoLooks(jpeg, q => index.Search(q))!;
        else
        {
            var q = describe(jpeg)!;
            hits = index.Search(q);
        }
        // The first hit is taken as the answer; with no hits the result is null with 0 inliers.
        return (hits.Count > 0 ? hits[0].TargetId : null, hits.Count > 0 ? hits[0].Inliers : 0, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    /// <summary>
    /// Keeps each view's position before filtering, because that position finds its answer in top.
    /// A null answer never equals a poster number, so it lowers the share: 2 right of 3 picked
    /// gives 0.67. A filter that picks nothing gives NaN.
    /// </summary>
    private static string Ratio(List<(int Poster, float Distance, CaptureView View)> views, long?[] top, Func<(int Poster, float Distance, CaptureView View), bool> where)
    {
        var picked = views.Select((v, i) => (v, i)).Where(x => where(x.v)).ToList();
        return $"{(double)picked.Count(x => top[x.i] == x.v.Poster) / picked.Count:0.00}";
    }

    /// <summary>
    /// Results keep the order of the views, whatever order the threads finish in. Each thread has
    /// its own ScreenCaptures; trackAllValues is needed to reach them all for disposal, which waits
    /// until the loop has ended because a thread uses its instance for many views.
    /// </summary>
    private static byte[][] Render(Framelink.Platform.Ar.Virtual.VirtualRoom room, List<CaptureView> views)
    {
        var result = new byte[views.Count][];
        var local = new ThreadLocal<ScreenCaptures>(() => new ScreenCaptures(), trackAllValues: true);
        Parallel.For(0, views.Count, i => result[i] = local.Value!.Capture(room, views[i]));
        foreach (var c in local.Values) c.Dispose();
        return result;
    }
}
