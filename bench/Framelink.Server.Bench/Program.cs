/*
 * Measures the visual-word index, the LSH index and the brute-force matcher on the same photos of
 * synthetic posters, and prints one table row per index size. The features of the largest size are
 * made or read once, and each size indexes the first so many of them, so a poster's position is
 * its target id in every index. The static settings of OrbSettings and Synthetic are changed
 * before the posters and photos that depend on them are made, and that order must stay. With
 * --captures the program runs only CaptureBench and ends; with --startup it runs StartupBench
 * after the table.
 */
using System.Diagnostics;
using Framelink.Server.Bench;
using Framelink.Server.Search;

// Picture search benchmark: recall@1, query time and memory of the server's index of visual words beside
// the earlier LSH index and OpenCV's brute-force matcher, on synthetic posters and perspective-warped, scaled, blurred, relit photos of a random
// subset of them. Usage: dotnet run -c Release --project bench/Framelink.Server.Bench -- [--sizes 1000,10000]
// [--queries 200] [--brute-queries 40] [--brute-up-to 10000] [--baseline-up-to N] [--seed 7] [--min-scale 0.45]
// [--max-scale 0.95] [--startup [--postgres "Host=…"]];
// with --captures [--distractors 1000] [--seeds 3]: recall on the app's scan captures instead (CaptureBench).
if (Environment.GetEnvironmentVariable("BENCH_TARGET") is { } target) // "side,features" of the stored targets, for tuning
{
    // This comes before the --captures branch, so it applies to both benchmarks: "480,500" sets
    // MaxSide to 480 and MaxFeatures to 500 and keeps the other target settings. A BENCH_FEATURES
    // file records no settings, so use a new file after changing these.
    var v = target.Split(',').Select(int.Parse).ToArray();
    OrbSettings.Target = OrbSettings.Target with { MaxSide = v[0], MaxFeatures = v[1] };
}
// The result of CaptureBench ends the program here, so the size and query options below are not
// read in this mode.
if (args.Contains("--captures"))
    return CaptureBench.Run(int.Parse(Arg("--distractors", "1000")), int.Parse(Arg("--seeds", "3")),
    [
        ("before (one look: 640 px, 800 features)", b => OrbFeatures.FromBytes(b, new OrbSettings(640, 800))),
        ("server (a second, softer look when the first finds nothing)", null),
        // BENCH_PIPES="side,features,levels,fast;…" adds query settings to try.
        .. (Environment.GetEnvironmentVariable("BENCH_PIPES") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p =>
        {
            // All four numbers are needed, in the order of the OrbSettings constructor.
            var v = p.Split(',').Select(int.Parse).ToArray();
            var settings = new OrbSettings(v[0], v[1], v[2], v[3]);
            return ($"query {p}", (Func<byte[], Features?>?)(b => OrbFeatures.FromBytes(b, settings)));
        }),
    ]);
var sizes = Arg("--sizes", "1000,10000").Split(',').Select(int.Parse).ToArray();
var queryCount = int.Parse(Arg("--queries", "200"));
var bruteQueries = int.Parse(Arg("--brute-queries", "40"));
var seed = int.Parse(Arg("--seed", "7"));
// The largest size decides how many posters are described; smaller sizes use a leading part of
// them.
var max = sizes.Max();
if (Environment.GetEnvironmentVariable("BENCH_ORB") is { } orb) // "targetLevels,queryLevels,queryFeatures,querySide[,queryFast]" for tuning
{
    // The text runs in another order than the constructor: "8,4,600,640,10" sets the target's
    // Levels to 8 and makes the query settings (640, 600, 4, 10). Without a fifth number the
    // present FastThreshold stays.
    var v = orb.Split(',').Select(int.Parse).ToArray();
    OrbSettings.Target = OrbSettings.Target with { Levels = v[0] };
    OrbSettings.Query = new OrbSettings(v[3], v[2], v[1], v.Length > 4 ? v[4] : OrbSettings.Query.FastThreshold);
}
// The invariant culture lets "0.45" parse the same on a machine that writes decimals with a comma.
Synthetic.MinScale = double.Parse(Arg("--min-scale", "0.45"), System.Globalization.CultureInfo.InvariantCulture);
Synthetic.MaxScale = double.Parse(Arg("--max-scale", "0.95"), System.Globalization.CultureInfo.InvariantCulture);

Console.WriteLine($"Framelink picture search benchmark: {max} synthetic posters, {queryCount} photo queries per size, " +
                  $"{bruteQueries} of them also through brute force; {Environment.ProcessorCount} cores.");
var watch = Stopwatch.StartNew();
// BENCH_FEATURES=FILE keeps the posters' features between runs while tuning (made again when the file is missing or too short).
var cache = Environment.GetEnvironmentVariable("BENCH_FEATURES");
// Null means no file was named or it could not serve this many posters; either way the posters are
// drawn below.
var features = cache is not null ? FeatureCache.Read(cache, max) : null;
if (features is null)
{
    features = new Features[max];
    Parallel.For(0, max, i =>
    {
        using var poster = Synthetic.Poster(PosterSeed(i));
        features[i] = OrbFeatures.Extract(poster, OrbSettings.Target);
    });
    if (cache is not null) FeatureCache.Write(cache, features);
}
Console.WriteLine($"posters drawn and described in {watch.Elapsed.TotalSeconds:0.0} s " +
                  $"(mean {features.Average(f => f.Count):0} keypoints a poster)");

// Distractors: posters that are in no index; a search for them should find nothing.
var distractorPhotos = Enumerable.Range(0, 30).Select(i =>
{
    // These seeds stay clear of the indexed posters' seeds for up to 31,936 posters:
    // PosterSeed(31935) is 999,985, and the next one, 1,000,016, falls among the thirty used here.
    using var poster = Synthetic.Poster(1_000_000 + i);
    return Synthetic.Photo(poster, 5_000_000 + i);
}).ToArray();
// Features for searches with one look. The JPEGs are kept as well, since the search with two looks
// describes the photo itself.
var distractors = distractorPhotos.Select(p => OrbFeatures.FromBytes(p, OrbSettings.Query)!).ToArray();

// By default the LSH index runs at every size; a lower limit skips it for the larger ones.
var baselineMax = int.Parse(Arg("--baseline-up-to", max.ToString()));
var bruteMax = int.Parse(Arg("--brute-up-to", "10000"));
var rows = new List<string>();
var other = StartupBench.OtherPhotos(max, PosterSeed, Math.Min(queryCount, 100));
(Features[] Queries, int[] Truth) largest = ([], []);
foreach (var size in sizes)
{
    // The seed makes a run repeatable while each size gets its own picks. A pick is below size, so
    // its poster is always in the index, and the same poster may be picked more than once.
    var random = new Random(seed + size);
    var picks = Enumerable.Range(0, queryCount).Select(_ => random.Next(size)).ToArray();
    var queries = new Features[queryCount];
    var photos = new byte[queryCount][];
    Parallel.For(0, queryCount, q =>
    {
        using var poster = Synthetic.Poster(PosterSeed(picks[q]));
        // The photo's seed depends on the run's seed, the query and the size: seed 7, query 0 and
        // size 1000 give 7 * 7919 + 0 + 1000 = 56,433.
        photos[q] = Synthetic.Photo(poster, seed * 7919 + q + size);
        queries[q] = OrbFeatures.FromBytes(photos[q], OrbSettings.Query)!;
    });
    Console.WriteLine($"\n{size} targets");
    // Kept for StartupBench, which runs after the loop and uses the queries of the largest size.
    if (size == max) largest = (queries, picks);

    // Other settings to compare (BENCH_WORDS="a;b;…"): one line each, then the server's own settings for the table.
    foreach (var tried in (Environment.GetEnvironmentVariable("BENCH_WORDS") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
    {
        // After a "/": the vocabulary's sample (pictures) and branches, e.g. "…/8000,256".
        var vocab = tried.Contains('/') ? tried.Split('/')[1].Split(',').Select(int.Parse).ToArray() : [PictureSearch.SampleTargets, 0];
        // "3,2,2,4/8000,256" tries the settings 3,2,2,4 with a sample of 8000 pictures and 256
        // branches. After a slash both numbers are needed; 0 branches passes null and leaves the
        // choice to WordSearch.
        var trial = new WordSearch(Enumerable.Range(0, size).Select(i => ((long)i, features[i])).ToList(), WordSettingsOf(tried.Split('/')[0]),
            vocab[0], vocab[1] > 0 ? vocab[1] : null);
        var (trialRecall, trialTimes) = Run(queries, picks, trial.Search);
        var trialWrong = distractors.Count(d => trial.Search(d).Count > 0);
        Console.WriteLine($"  words {tried,-16} recall@1 {trialRecall:0.000}, median {Median(trialTimes):0.0} ms, p90 {Percentile(trialTimes, 0.9):0.0} ms, " +
                          $"postings {trial.Index.MemoryBytes / 1e6:0} MB, distractors matched {trialWrong}/{distractors.Length}");
    }

    // The server's index: visual words.
    var before = Memory();
    watch.Restart();
    var words = new WordSearch(Enumerable.Range(0, size).Select(i => ((long)i, features[i])).ToList());
    // Read before Memory(), whose forced collections would otherwise count as build time.
    var buildWords = watch.Elapsed.TotalSeconds;
    var wordsBytes = Memory() - before;
    // One search outside the timing, so that first-call costs such as JIT compilation do not fall
    // on the first measured query.
    words.Search(queries[0]);
    var (wordsRecall, wordsTimes) = Run(queries, picks, words.Search);
    List<SearchHit> TwoLooks(byte[] photo) => PictureSearch.InTwoLooks(photo, words.Search)!;
    // Counts the distractors that rightly found nothing; the report subtracts it from the total,
    // so 28 of 30 is printed as 2 matched.
    var wordsEmpty = distractorPhotos.Count(d => TwoLooks(d).Count == 0);
    var wordsEmptyOneLook = distractors.Count(d => words.Search(d).Count == 0);
    // The list pattern fails on an empty result, so a photo with no hit counts as a miss.
    var twoLookRecall = (double)photos.Select((p, q) => TwoLooks(p) is [var first, ..] && first.TargetId == picks[q]).Count(x => x) / queryCount;
    Console.WriteLine($"  words        recall@1 {wordsRecall:0.000} ({twoLookRecall:0.000} from the JPEG with the second look), median {Median(wordsTimes):0.0} ms, " +
                      $"p90 {Percentile(wordsTimes, 0.9):0.0} ms; {words.Index.Vocabulary.Words} words; postings {words.Index.MemoryBytes / 1e6:0} MB " +
                      $"(heap +{wordsBytes / 1e6:0} MB); built in {buildWords:0.0} s; distractors matched {distractors.Length - wordsEmptyOneLook}/{distractors.Length} first look, {distractors.Length - wordsEmpty} with both");
    {
        // Where a query's time goes: its descriptors' words, the whole candidate vote (words and list scans), the verification.
        var (wordsMs, votesMs, verifyMs, scanned) = (new List<double>(), new List<double>(), new List<double>(), new List<double>());
        var probe = new int[8];
        foreach (var q in queries)
        {
            var start = Stopwatch.GetTimestamp();
            var read = 0L;
            // NearestWords runs once per descriptor, in the loop's initialiser; it fills probe and
            // returns how many words it found, and k then walks down over them.
            for (var i = 0; i < q.Count; i++)
                for (var k = words.Index.Vocabulary.NearestWords(q.Descriptor(i), 3, probe) - 1; k >= 0; k--) read += words.Index.ListLength(probe[k]);
            wordsMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            scanned.Add(read);
            start = Stopwatch.GetTimestamp();
            // The candidate vote looks up the words again, so this time includes the phase above
            // and the phases must not be added up.
            var candidates = words.Candidates(q);
            votesMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            start = Stopwatch.GetTimestamp();
            PictureSearch.Rank(candidates, q, words.Index.SureVotes, words.Index.Workers);
            verifyMs.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        // One verification of a chance candidate (a distractor's), where the homography's search runs all its iterations, and of a true one.
        var chance = distractors.SelectMany(d => words.Candidates(d).Select(c => (d, c.Features))).ToList();
        // The stopwatch is read inside each lambda, and ToList runs the verifications here, one
        // after another.
        var chanceMs = chance.Select(x => { var t = Stopwatch.GetTimestamp(); Verifier.Inliers(x.d, x.Features); return Stopwatch.GetElapsedTime(t).TotalMilliseconds; }).ToList();
        var weakMs = chance.Select(x => { var t = Stopwatch.GetTimestamp(); Verifier.Inliers(x.d, x.Features, Verifier.StrongInliers); return Stopwatch.GetElapsedTime(t).TotalMilliseconds; }).ToList();
        var trueMs = queries.Select((q, i) => { var t = Stopwatch.GetTimestamp(); Verifier.Inliers(q, features[picks[i]]); return Stopwatch.GetElapsedTime(t).TotalMilliseconds; }).ToList();
        Console.WriteLine($"  one verification: {chance.Count} chance candidates of the distractors median {(chanceMs.Count > 0 ? Median(chanceMs) : 0):0.0} ms " +
                          $"({(weakMs.Count > 0 ? Median(weakMs) : 0):0.0} ms as weak ones, needing 40 inliers), " +
                          $"the true poster {Median(trueMs):0.0} ms");
        // Postings per probed list are the median postings read, divided by the mean number of
        // descriptors and by the 8 slots of probe: 640,000 postings with 800 descriptors give 100.
        Console.WriteLine($"  phases (median ms): words of the query {Median(wordsMs):0.0}, candidates (words and list scans) {Median(votesMs):0.0}, " +
                          $"verification {Median(verifyMs):0.0} (p90 {Percentile(verifyMs, 0.9):0.0}, candidates' p90 {Percentile(votesMs, 0.9):0.0}); postings read a query: median {Median(scanned) / 1e6:0.00} M " +
                          $"({Median(scanned) / queries.Average(q => q.Count) / 8:0} a probed list; lists average {words.Index.MemoryBytes / 20.0 / words.Index.Vocabulary.Words:0})");
    }
    if (size == max)
    {
        // Only at the largest size, because these photos were made for all max posters and a
        // smaller index could lack the true one.
        var (otherRecall, otherTimes) = Run(other.Queries, other.Truth, words.Search);
        Console.WriteLine($"  words on the start-up bench's {other.Queries.Length} photos: recall@1 {otherRecall:0.000}, median {Median(otherTimes):0.0} ms");
    }
    if (Environment.GetEnvironmentVariable("BENCH_DIAG") is not null)
    {
        // The verification of the true answers with the fewest inliers, to set its limits against the distractors'.
        var weakest = Enumerable.Range(0, queryCount).Select(q => (q, v: Verifier.Verify(queries[q], features[picks[q]])))
            .Where(x => x.v.Inliers >= Verifier.MinInliers).OrderBy(x => x.v.Inliers).Take(8);
        foreach (var (q, v) in weakest) Console.WriteLine($"  weak true match {q}: {v}");
        foreach (var d in distractorPhotos)
            if (TwoLooks(d) is [var wrong, ..])
                Console.WriteLine($"  distractor matched target {wrong.TargetId} with {wrong.Inliers} inliers, similarity {wrong.Similarity}, " +
                                  $"{Verifier.Verify(OrbFeatures.FromBytes(d, OrbSettings.Query)!, features[wrong.TargetId])}, " +
                                  $"candidates {string.Join(",", words.Candidates(OrbFeatures.FromBytes(d, OrbSettings.Query)!).Select(c => $"{c.TargetId}:{c.Votes}"))}");
        // No hit at all gives a null id, which differs from every pick, so empty results are
        // listed as misses too. The 8 probes and 3 branches are the same as in the phase timing
        // above.
        for (var q = 0; q < queryCount; q++)
            if (words.Search(queries[q]).FirstOrDefault()?.TargetId != picks[q])
                Console.WriteLine($"  miss {q}: {Verifier.Verify(queries[q], features[picks[q]])}, {MissDiagnosis.Explain(words.Index.Vocabulary, queries[q], features[picks[q]], 8, 3)}, candidates {string.Join(",", words.Candidates(queries[q]).Select(c => $"{c.TargetId}:{c.Votes}"))} truth {picks[q]}");
    }
    var wordsIndex = words.Index;
    // Lets the search object go before the LSH heap is measured, while its index stays reachable
    // through wordsIndex. TwoLooks reads this same variable, so it must not be called after this
    // point.
    words = null;

    // Today's index: locality-sensitive hashing.
    string lshCells = " – | – | – | – |";
    // The dashes set above stay when this is skipped, so the row keeps its number of columns.
    if (size <= baselineMax)
    {
        before = Memory();
        watch.Restart();
        var lsh = new BinaryLshIndex();
        for (var i = 0; i < size; i++) lsh.Add(i, features[i]);
        var buildLsh = watch.Elapsed.TotalSeconds;
        // The features were allocated before the first reading, so the growth covers what the LSH
        // index itself holds, such as its tables and its own copy of the descriptors.
        var lshBytes = Memory() - before;
        PictureSearch.Rank(lsh.Candidates(queries[0]), queries[0]);
        var (lshRecall, lshTimes) = Run(queries, picks, q => PictureSearch.Rank(lsh.Candidates(q), q));
        var lshEmpty = distractors.Count(d => PictureSearch.Rank(lsh.Candidates(d), d).Count == 0);
        var lshEmptyBoth = distractorPhotos.Count(d => PictureSearch.InTwoLooks(d, q => PictureSearch.Rank(lsh.Candidates(q), q))!.Count == 0);
        Console.WriteLine($"  LSH          recall@1 {lshRecall:0.000}, median {Median(lshTimes):0.0} ms, p90 {Percentile(lshTimes, 0.9):0.0} ms; " +
                          $"heap +{lshBytes / 1e6:0} MB; built in {buildLsh:0.0} s; distractors matched {distractors.Length - lshEmpty}/{distractors.Length} first look, {distractors.Length - lshEmptyBoth} with both");
        lshCells = $" {lshRecall:0.000} | {Median(lshTimes):0.0} | {lshBytes / 1e6:0} | {distractors.Length - lshEmpty}, {distractors.Length - lshEmptyBoth} |";
    }

    var bruteCells = " – | – |";
    if (size <= bruteMax)
    {
        using var brute = new BruteForce(features[..size]);
        brute.Search(queries[0]);
        // Brute force gets only the first queries, never more than there are; queries and picks
        // are cut to the same length so that each query keeps its truth.
        var bf = Math.Min(bruteQueries, queryCount);
        var (bruteRecall, bruteTimes) = Run(queries[..bf], picks[..bf], brute.Search);
        Console.WriteLine($"  brute force  recall@1 {bruteRecall:0.000} over {bf} queries, median {Median(bruteTimes):0.0} ms");
        bruteCells = $" {bruteRecall:0.000} | {Median(bruteTimes):0.0} |";
    }
    rows.Add($"| {size} | {wordsRecall:0.000} | {twoLookRecall:0.000} | {Median(wordsTimes):0.0} | {Percentile(wordsTimes, 0.9):0.0} | {wordsIndex.MemoryBytes / 1e6:0} | " +
             $"{distractors.Length - wordsEmptyOneLook}, {distractors.Length - wordsEmpty} |{lshCells}{bruteCells}");
    // Keeps the word index alive until here. If it were collected between the two memory readings
    // of the LSH index, its size would be subtracted from that index's growth.
    GC.KeepAlive(wordsIndex);
}

Console.WriteLine("\n| targets | words recall@1 | with second look | median ms | p90 ms | postings MB | distractors matched (of 30: first look, both) | LSH recall@1 | LSH median ms | LSH heap MB | LSH distractors | brute recall@1 | brute median ms |");
Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|");
foreach (var row in rows) Console.WriteLine(row);
if (args.Contains("--startup"))
    StartupBench.Run(features, Arg("--postgres", ""), [("the table's photos", largest.Queries, largest.Truth), ("its own photos", other.Queries, other.Truth)]);
return 0;

static long Memory()
{
    // The second collection, inside GetTotalMemory, frees what the finalizers have let go of;
    // without it the difference of two readings would include garbage.
    GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    GC.WaitForPendingFinalizers();
    return GC.GetTotalMemory(forceFullCollection: true);
}

// "probes,probeBranches,postingWords,minVotes[,ratio in hundredths[,neighbours[,within[,idf[,normalise[,candidates[,embed[,sureVotes[,workers]]]]]]]]]]",
// for tuning.
static WordSettings WordSettingsOf(string v)
{
    // Positions left out take the fallback, but the first four numbers must be there, as p[3] is
    // read directly. "3,2,2,4.5,85" gives MinVotes 4.5 and Ratio 0.85, and SureVotes then equals
    // MinVotes, 4.5. The other numbers read through At lose their fraction.
    var p = v.Split(',').Select(x => double.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    int At(int i, int fallback) => p.Length > i ? (int)p[i] : fallback;
    return new WordSettings(Probes: At(0, 3), ProbeBranches: At(1, 2), PostingWords: At(2, 2), MinVotes: p[3], Ratio: At(4, 90) / 100.0,
        Neighbours: At(5, 1), Within: At(6, 0), Idf: At(7, 1) == 1, Normalise: At(8, 0) == 1, Candidates: At(9, 6),
        Embed: At(10, 1) == 1, SureVotes: p.Length > 11 ? p[11] : p[3]) { Workers = At(12, new WordSettings().Workers) };
}

// A poster's number is enough to draw it again for its photo, so no pictures need to be kept. The
// seeds run 10,000, 10,031, 10,062 and so on.
static int PosterSeed(int i) => 10_000 + i * 31;

static (double Recall, List<double> Times) Run(Features[] queries, int[] truth, Func<Features, List<SearchHit>> search)
{
    // Queries run one at a time, so they do not compete with each other for the cores. Only the
    // first result counts: the true poster in second place is a miss.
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

// Takes a measured value without interpolating: for 10 values and p = 0.5 it is index 5, the sixth
// smallest. The Min keeps p = 1 on the last value. The list must not be empty, which is why
// callers with possibly empty lists check first.
static double Percentile(List<double> values, double p)
{
    var sorted = values.Order().ToList();
    return sorted[Math.Min(sorted.Count - 1, (int)(p * sorted.Count))];
}

string Arg(string name, string fallback)
{
    // An option given last, with no value after it, falls back just like one that is missing.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}
