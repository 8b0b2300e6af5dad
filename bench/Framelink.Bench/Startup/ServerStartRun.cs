using System.Diagnostics;
using Framelink.Server;

namespace Framelink.Bench.Startup;

/// <summary>
/// <c>server-start [runs]</c>: the companion backend's start on an empty folder (the demo content
/// seeded) and its restart on that seeded folder, in this process, each run on a fresh folder. The
/// first run is cold (nothing compiled yet); the medians are over the later, warm runs. The restart
/// is set against the first start of the same run: it reads what the first start made, so it should
/// take a small share of it. Goals: first start under 5 s, restart under 1.5 s.
/// </summary>
static class ServerStartRun
{
    public static int Run(int runs)
    {
        var first = new List<double>();
        var restart = new List<double>();
        for (int i = 0; i < Math.Max(2, runs + 1); i++)
        {
            var folder = Directory.CreateTempSubdirectory("framelink-server-start-").FullName;
            try
            {
                var options = new CompanionServerOptions { DataDirectory = folder };
                var watch = Stopwatch.StartNew();
                CompanionServer.StartAsync(options).GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
                double seeded = watch.Elapsed.TotalMilliseconds;
                watch.Restart();
                var again = CompanionServer.StartAsync(options).GetAwaiter().GetResult();
                double restarted = watch.Elapsed.TotalMilliseconds;
                again.DisposeAsync().AsTask().GetAwaiter().GetResult();
                Console.WriteLine($"{(i == 0 ? "cold" : "warm")} run: first start {seeded:0} ms, restart {restarted:0} ms ({restarted / seeded:P0} of it)");
                if (i > 0) { first.Add(seeded); restart.Add(restarted); }
            }
            finally
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                Directory.Delete(folder, recursive: true);
            }
        }
        double f = Median(first), r = Median(restart);
        Console.WriteLine($"warm medians over {first.Count} runs: first start {f:0} ms (goal < 5000), restart {r:0} ms (goal < 1500), {r / f:P0} of the first start");
        return f < 5000 && r < 1500 ? 0 : 1;
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
