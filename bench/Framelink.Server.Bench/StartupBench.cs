using System.Diagnostics;
using Framelink.Server.Data;
using Framelink.Server.Search;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Server.Bench;

/// <summary>
/// The server's search over a real store: every picture's features in a SQLite file (and in PostgreSQL when
/// a connection string to an empty database is given), the first start (vocabulary trained and stored), a
/// restart (stored vocabulary, stored features: nothing decoded, nothing trained), and queries through the
/// server's path, which reads the candidates' features from the store. Targets keep their index as their id, so the
/// server picks the same training sample as the table's index (<see cref="SearchStore.SampleOrder"/>) and trains the same words.
/// </summary>
internal static class StartupBench
{
    /// <summary>
    /// The start-up bench's own photos: other posters and other photo seeds than the table's. Searched by the table's
    /// index as well, so a difference between the two paths shows apart from one between the two sets of photos.
    /// </summary>
    public static (Features[] Queries, int[] Truth) OtherPhotos(int targets, Func<int, int> posterSeed, int count)
    {
        var random = new Random(99);
        var truth = Enumerable.Range(0, count).Select(_ => random.Next(targets)).ToArray();
        var queries = new Features[count];
        Parallel.For(0, count, q =>
        {
            using var poster = Synthetic.Poster(posterSeed(truth[q]));
            queries[q] = OrbFeatures.FromBytes(Synthetic.Photo(poster, 424_242 + q), OrbSettings.Query)!;
        });
        return (queries, truth);
    }

    /// <param name="sets">Named sets of queries with their posters (indexes into <paramref name="features"/>), each searched through the server's path.</param>
    public static void Run(Features[] features, string postgres, IReadOnlyList<(string Name, Features[] Queries, int[] Truth)> sets)
    {
        var dir = Path.Combine(Path.GetTempPath(), "framelink-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Measure(new SqliteDatabase(Path.Combine(dir, "framelink.db")), features, sets);
            if (postgres.Length > 0) Measure(new PostgresDatabase(postgres), features, sets);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Measure(Database db, Features[] features, IReadOnlyList<(string Name, Features[] Queries, int[] Truth)> sets)
    {
        db.Migrate();
        var watch = Stopwatch.StartNew();
        using (var c = db.Open())
        using (var tx = c.BeginTransaction())
        {
            c.Exec("INSERT INTO users(id, email, confirmed, created_at) VALUES(1, 'bench@example.com', 1, 0);", tx);
            for (var i = 0; i < features.Length; i++)
            {
                c.Exec("INSERT INTO targets(id, owner_id, name, target_file, preview_file, created_at, updated_at) VALUES(@id, 1, 'p', '', '', 0, 0);", tx, ("@id", (long)i));
                c.Exec("INSERT INTO target_features(target_id, width, height, keypoints, descriptors) VALUES(@t, @w, @h, @k, @d);", tx,
                    ("@t", (long)i), ("@w", features[i].Width), ("@h", features[i].Height), ("@k", features[i].PointBytes()), ("@d", features[i].DescriptorBytes()));
            }
            tx.Commit();
        }
        Console.WriteLine($"\n{db.Kind}: {features.Length} pictures stored in {watch.Elapsed.TotalSeconds:0.0} s");

        watch.Restart();
        using (var first = new PictureSearch(db, TimeProvider.System, NullLogger<PictureSearch>.Instance))
        {
            first.Load();
            Console.WriteLine($"  first start (vocabulary trained and stored, every picture indexed): {watch.Elapsed.TotalSeconds:0.0} s");
            first.WaitUntilWordsStored();
            Console.WriteLine($"  its words stored (in the background) by {watch.Elapsed.TotalSeconds:0.0} s");
        }

        GC.Collect(2, GCCollectionMode.Forced, true, true);
        var before = GC.GetTotalMemory(true);
        watch.Restart();
        using var search = new PictureSearch(db, TimeProvider.System, NullLogger<PictureSearch>.Instance);
        search.Load();
        var restart = watch.Elapsed.TotalSeconds;
        GC.Collect(2, GCCollectionMode.Forced, true, true);
        Console.WriteLine($"  restart: {restart:0.0} s; the index takes {(GC.GetTotalMemory(true) - before) / 1e6:0} MB of heap");

        foreach (var (name, queries, truth) in sets)
        {
            var times = new List<double>();
            var hits = 0;
            for (var q = 0; q < queries.Length; q++)
            {
                var start = Stopwatch.GetTimestamp();
                var result = search.Search(queries[q]);
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                if (result.Count > 0 && result[0].TargetId == truth[q]) hits++;
            }
            times.Sort();
            Console.WriteLine($"  server path on {name} (candidates' features read from {db.Kind}): recall@1 {(double)hits / queries.Length:0.000}, " +
                              $"median {times[times.Count / 2]:0.0} ms, p90 {times[(int)(times.Count * 0.9)]:0.0} ms over {queries.Length} queries");
        }
    }
}
