/*
 * Compares the LSH index with brute-force matching for recall and query time at several index
 * sizes. Options and ORB settings are read first, because the feature extraction that follows
 * depends on them. Poster features are then computed once for the largest size, and each smaller
 * size indexes a prefix of that array. For each size, seeded photos of random indexed posters go
 * through both searches by way of the local Run function, and a table row is kept for the end.
 */
using System.Diagnostics;
using Framelink.Server.Bench;
using Framelink.Server.Search;

// Picture search benchmark: recall@1 and query time of the LSH index against OpenCV's brute-force
// matcher, on synthetic posters and perspective-warped, scaled, blurred, relit photos of a random
// subset of them. Usage: dotnet run -c Release --project bench/Framelink.Server.Bench -- [--sizes 1000,10000]
// [--queries 200] [--brute-queries 40] [--seed 7] [--min-scale 0.45] [--max-scale 0.95]
var sizes = Arg("--sizes", "1000,10000").Split(',').Select(int.Parse).ToArray();
var queryCount = int.Parse(Arg("--queries", "200"));
var bruteQueries = int.Parse(Arg("--brute-queries", "40"));
var seed = int.Parse(Arg("--seed", "7"));
var max = sizes.Max();
if (Environment.GetEnvironmentVariable("BENCH_ORB") is { } orb) // "targetLevels,queryLevels,queryFeatures,querySide" for tuning
{
    var v = orb.Split(',').Select(int.Parse).ToArray();
    // The four numbers are reordered for the constructor: "8,4,500,640" gives Target 8 levels and
    // builds Query as OrbSettings(640, 500, 4). This must happen before any features are
    // extracted, or index and queries would mix settings.
    OrbSettings.Target = OrbSettings.Target with { Levels = v[0] };
    OrbSettings.Query = new OrbSettings(v[3], v[2], v[1]);
}
// The invariant culture keeps "0.45" readable on systems that write decimals with a comma.
Synthetic.MinScale = double.Parse(Arg("--min-scale", "0.45"), System.Globalization.CultureInfo.InvariantCulture);
Synthetic.MaxScale = double.Parse(Arg("--max-scale", "0.95"), System.Globalization.CultureInfo.InvariantCulture);

Console.WriteLine($"Framelink picture search benchmark: {max} synthetic posters, {queryCount} photo queries per size, " +
                  $"{bruteQueries} of them also through brute force; {Environment.ProcessorCount} cores.");
var watch = Stopwatch.StartNew();
var features = new Features[max];
Parallel.For(0, max, i =>
{
    using var poster = Synthetic.Poster(PosterSeed(i));
    features[i] = OrbFeatures.Extract(poster, OrbSettings.Target);
});
Console.WriteLine($"posters drawn and described in {watch.Elapsed.TotalSeconds:0.0} s " +
                  $"(mean {features.Average(f => f.Count):0} keypoints a poster)");

// Distractors: posters that are in no index; a search for them should find nothing.
var distractors = Enumerable.Range(0, 30).Select(i =>
{
    // These seeds must stay clear of the PosterSeed values. With 10,000 targets the highest of
    // those is 10,000 + 9,999 * 31 = 319,969; the ranges first meet at poster index 31,936, which
    // gives 1,000,016.
    using var poster = Synthetic.Poster(1_000_000 + i);
    return OrbFeatures.FromBytes(Synthetic.Photo(poster, 5_000_000 + i), OrbSettings.Query)!;
}).ToArray();

var rows = new List<string>();
foreach (var size in sizes)
{
    // Seeding with seed + size makes the picks repeatable for each size. A poster may be picked
    // more than once.
    var random = new Random(seed + size);
    var picks = Enumerable.Range(0, queryCount).Select(_ => random.Next(size)).ToArray();
    var queries = new Features[queryCount];
    Parallel.For(0, queryCount, q =>
    {
        using var poster = Synthetic.Poster(PosterSeed(picks[q]));
        // The poster is drawn again from its seed, so the bitmaps of all targets need not stay in
        // memory.
        queries[q] = OrbFeatures.FromBytes(Synthetic.Photo(poster, seed * 7919 + q + size), OrbSettings.Query)!;
    });

    watch.Restart();
    var index = new BinaryLshIndex();
    // The id equals the position in features, which lets picks[q] serve both as the poster to draw
    // and as the expected TargetId.
    for (var i = 0; i < size; i++) index.Add(i, features[i]);
    var buildIndex = watch.Elapsed.TotalSeconds;
    Console.WriteLine($"  buckets of table 0: {index.BucketStats()}");
    // Diagnostic mode ends the program after the first size, before any brute-force work. Its miss
    // loop reads queries 0 to 39 directly, so it needs a query count of at least 40.
    if (Environment.GetEnvironmentVariable("BENCH_DIAG") is not null)
    {
        var trueInliers = queries.Take(40).Select(q => PictureSearch.Rank(index.Candidates(q), q)).Select(r => r.Count > 0 ? r[0].Inliers : 0).Order().ToArray();
        var falseInliers = distractors.Select(d => PictureSearch.Rank(index.Candidates(d), d)).Select(r => r.Count > 0 ? r[0].Inliers : 0).Order().ToArray();
        Console.WriteLine("  true top inliers: " + string.Join(",", trueInliers));
        Console.WriteLine("  distractor top inliers: " + string.Join(",", falseInliers));
        for (var q = 0; q < 40; q++)
            if (PictureSearch.Rank(index.Candidates(queries[q]), queries[q]).FirstOrDefault()?.TargetId != picks[q])
                Console.WriteLine($"  miss {q}: {Verifier.Verify(queries[q], features[picks[q]])}, candidates {string.Join(",", index.Candidates(queries[q]).Select(c => $"{c.TargetId}:{c.Votes}"))} truth {picks[q]}");
        var t0 = Stopwatch.GetTimestamp();
        foreach (var q in queries.Take(20)) index.Candidates(q);
        Console.WriteLine($"  candidates only: {Stopwatch.GetElapsedTime(t0).TotalMilliseconds / 20:0.0} ms a query");
        return 0;
    }
    watch.Restart();
    // Run compares brute-force hits with picks too, so their TargetId has to be the position in
    // this prefix. The matcher is disposed at the end of each size's pass.
    using var brute = new BruteForce(features[..size]);
    var buildBrute = watch.Elapsed.TotalSeconds;

    // Warm both up once so neither pays for the first call.
    PictureSearch.Rank(index.Candidates(queries[0]), queries[0]);
    brute.Search(queries[0]);

    var (lshRecall, lshTimes) = Run(queries, picks, q => PictureSearch.Rank(index.Candidates(q), q));
    var bf = Math.Min(bruteQueries, queryCount);
    var (bruteRecall, bruteTimes) = Run(queries[..bf], picks[..bf], brute.Search);
    // The index is run again on just the brute-force queries, so that the two recalls can be
    // compared on equal photos; the times of this pass are dropped.
    var (lshSameRecall, _) = Run(queries[..bf], picks[..bf], q => PictureSearch.Rank(index.Candidates(q), q));
    var empty = distractors.Count(d => PictureSearch.Rank(index.Candidates(d), d).Count == 0);

    var lshMedian = Median(lshTimes);
    var bruteMedian = Median(bruteTimes);
    Console.WriteLine($"\n{size} targets (index built in {buildIndex:0.0} s, brute-force matrix in {buildBrute:0.0} s)");
    Console.WriteLine($"  LSH index    recall@1 {lshRecall:0.000} over {queryCount} queries ({lshSameRecall:0.000} on the {bf} brute-force queries), median {lshMedian:0.0} ms, p90 {Percentile(lshTimes, 0.9):0.0} ms");
    Console.WriteLine($"  brute force  recall@1 {bruteRecall:0.000} over {bf} queries, median {bruteMedian:0.0} ms, p90 {Percentile(bruteTimes, 0.9):0.0} ms");
    Console.WriteLine($"  speed-up     {bruteMedian / lshMedian:0.0}× (median brute force / median index)");
    Console.WriteLine($"  distractors  {empty} of {distractors.Length} photos of posters not indexed found nothing");
    rows.Add($"| {size} | {lshRecall:0.000} | {lshMedian:0.0} | {bruteRecall:0.000} | {bruteMedian:0.0} | {bruteMedian / lshMedian:0.0}× | {empty}/{distractors.Length} |");
}

Console.WriteLine("\n| targets | index recall@1 | index median ms | brute-force recall@1 | brute-force median ms | speed-up | distractors empty |");
Console.WriteLine("|---|---|---|---|---|---|---|");
foreach (var row in rows) Console.WriteLine(row);
Console.WriteLine("\nGoals: recall@1 ≥ 0.95; at 10 000 targets the index at least 10× faster than brute force with the same recall.");
// The goals are only printed, so the exit code does not tell whether they were met.
return 0;

static int PosterSeed(int i) => 10_000 + i * 31;

// Runs the queries one after another, so no other query competes for the cores. The features are
// already extracted, so the times cover the search alone.
static (double Recall, List<double> Times) Run(Features[] queries, int[] truth, Func<Features, List<SearchHit>> search)
{
    var times = new List<double>();
    var hits = 0;
    for (var q = 0; q < queries.Length; q++)
    {
        var start = Stopwatch.GetTimestamp();
        var result = search(queries[q]);
        times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        if (result.Count > 0 && result[0].TargetId == truth[q]) hits++;
    }
    return ((double)hits / queries.Length, times);
}

static double Median(List<double> values) => Percentile(values, 0.5);

// Picks a measured value without interpolating: for 200 values and p = 0.9 it is index 180, the
// 181st smallest. Min keeps p = 1 inside the list, and the list must not be empty.
static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToList();
    return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}

// Returns the token after the first occurrence of name, or the fallback when the name is absent or
// comes last.
string Arg(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
