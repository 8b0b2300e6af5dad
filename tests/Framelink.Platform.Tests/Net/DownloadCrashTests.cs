/*
 * Each round empties the folder, starts a child that downloads from a local server, lets it report
 * up to two finished downloads, waits until the next one is partly written, and kills it. What
 * remains is then judged: finished files must equal the source byte for byte, while .part files
 * are allowed and counted. That count shows whether the kills hit the moment under test.
 */
using Framelink.Platform.Tests.Media;
using Framelink.Platform.Tests.Storage;
using Xunit.Abstractions;

namespace Framelink.Platform.Tests.Net;

/// <summary>
/// Kills (SIGKILL) a child process that downloads a file again and again, at a random moment each
/// round, most of them inside a download: a downloaded file is always whole, never cut short.
/// Rounds: FRAMELINK_CRASH_ROUNDS (default 24).
/// </summary>
public sealed class DownloadCrashTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Unset, unreadable, zero and negative values all fall back to 24.
    /// </summary>
    static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("FRAMELINK_CRASH_ROUNDS"), out var n) && n > 0 ? n : 24;
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    static long Length(string path)
    {
        // The child may rename or remove the file between the listing and this look at it; a
        // vanished file counts as empty.
        try { return new FileInfo(path).Length; }
        catch (IOException) { return 0; }
    }

    [Fact]
    public async Task A_download_killed_at_any_moment_leaves_only_whole_files()
    {
        var payload = new byte[3 << 20];
        new Random(5).NextBytes(payload);
        var source = Path.Combine(temp.Path, "source.bin");
        File.WriteAllBytes(source, payload);
        using var server = new FileServer(source, "application/octet-stream");
        var folder = Path.Combine(temp.Path, "downloads");
        Directory.CreateDirectory(folder);

        // The seed repeats the chosen waits and shares, but not the exact moment of a kill, which
        // depends on timing.
        var random = new Random(20270101);
        var partsLeft = 0;
        for (var round = 0; round < Rounds; round++)
        {
            foreach (var file in Directory.GetFiles(folder)) File.Delete(file);
            using var child = CrashWriter.Start("download", folder, server.Url);
            // Stays -1 when the round waits for no report; 0 or above is the number the child last
            // printed.
            var last = -1;
            try
            {
                // Draws 0, 1 or 2 reports to read, since the upper bound is exclusive.
                for (var seen = random.Next(0, 3); seen > 0; seen--)
                    last = int.Parse(await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20))
                        ?? throw new InvalidOperationException("The writer exited early: " + await child.StandardError.ReadToEndAsync()));
                // Into the next download: until it has written a random share of the file.
                var share = random.NextDouble() * 0.9 * payload.Length;
                // The outcome is ignored on purpose: if no part file grows to the share within ten
                // seconds, the kill goes ahead and the round still counts.
                SpinWait.SpinUntil(() => Directory.EnumerateFiles(folder, "*.part").Any(p => Length(p) >= share), TimeSpan.FromSeconds(10));
            }
            finally
            {
                // In the finally block, so a failed or timed-out read does not leave the child
                // running.
                child.Kill();
                child.WaitForExit(10_000);
            }

            partsLeft += Directory.GetFiles(folder, "*.part").Length;
            foreach (var file in Directory.GetFiles(folder, "content-*.bin"))
                Assert.True(File.ReadAllBytes(file).AsSpan().SequenceEqual(payload), $"round {round}: {Path.GetFileName(file)} is not whole");
            // A download the child has reported must be there under its final name, even though
            // the kill came soon after.
            if (last >= 0) Assert.True(File.Exists(Path.Combine(folder, $"content-{last}.bin")), $"round {round}: the reported download {last} is missing");
        }
        output.WriteLine($"{partsLeft} of {Rounds} kills landed inside a download");
        Assert.True(partsLeft > 0, "no kill landed inside a download; the test proved nothing");
    }
}
