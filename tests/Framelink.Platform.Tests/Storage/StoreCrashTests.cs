using System.Diagnostics;
using Framelink.Platform.Storage;
using Framelink.Platform.Tests.TestSupport;
using Framelink.StoreCrashWriter;
using Xunit.Abstractions;

namespace Framelink.Platform.Tests.Storage;

/// <summary>
/// Kills (SIGKILL) a child process that rewrites both stores in a tight loop, at a different
/// moment each round: every other round the kill is aimed into a write (once a temporary file
/// shows), the others just after a reported save. The stores must then hold a complete value:
/// the last one the child reported saved, or a later one. Rounds: FRAMELINK_CRASH_ROUNDS (default 24).
/// </summary>
public sealed class StoreCrashTests : IDisposable
{
    private static readonly int Rounds = int.TryParse(Environment.GetEnvironmentVariable("FRAMELINK_CRASH_ROUNDS"), out var n) && n > 0 ? n : 24;
    private readonly TempFolder temp = new();
    private readonly ITestOutputHelper output;

    public StoreCrashTests(ITestOutputHelper output) => this.output = output;

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Stores_killed_mid_write_always_load_a_complete_previous_or_new_value()
    {
        var random = new Random(20261223);
        var floor = -1;
        var killedMidWrite = 0;
        for (var round = 0; round < Rounds; round++)
        {
            var writesBeforeKill = random.Next(1, 25);
            floor = Math.Max(floor, RunChildAndKill(writesBeforeKill, aimIntoWrite: round % 2 == 0));
            if (Directory.GetFiles(temp.Path, "*.tmp-*").Length > 0)
                killedMidWrite++;

            var logger = new ListLogger();
            var objects = new ObjectStore(temp.Path, logger);
            var preferences = new PreferencesStore(temp.Path, secretKeys: ["secret"], logger: logger);

            Assert.Empty(logger.Entries);
            var payload = objects.Load<CrashPayload>("payload");
            Assert.True(payload.Number >= floor, $"round {round}: payload {payload.Number} is older than {floor}");
            Assert.Equal(CrashPayload.TextFor(payload.Number), payload.Text);

            // The child saves the object first, then the two preferences.
            var number = int.Parse(preferences.GetString("number"));
            Assert.InRange(number, payload.Number - 1, payload.Number);
            var secret = preferences.GetString("secret");
            Assert.True(secret == CrashPayload.TextFor(number) || secret == CrashPayload.TextFor(number - 1),
                $"round {round}: secret holds neither value {number} nor {number - 1}");
            Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp-*"));
            Assert.Empty(Directory.GetFiles(temp.Path, "*.corrupt-*"));
            floor = payload.Number;
        }
        this.output.WriteLine($"{killedMidWrite} of {Rounds} kills left a temporary file behind");
    }

    /// <summary>
    /// Starts the writer, waits until it has reported the given number of saves (and, when
    /// aiming, until a temporary file exists), kills it; returns the last number it reported.
    /// </summary>
    private int RunChildAndKill(int writes, bool aimIntoWrite)
    {
        using var child = CrashWriter.Start(temp.Path);
        var last = -1;
        try
        {
            for (var seen = 0; seen < writes; seen++)
            {
                var line = child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult()
                    ?? throw new InvalidOperationException("The store writer exited early: " + child.StandardError.ReadToEnd());
                last = int.Parse(line);
            }
            if (aimIntoWrite)
                SpinWait.SpinUntil(() => Directory.EnumerateFiles(temp.Path, "*.tmp-*").Any(), TimeSpan.FromSeconds(5));
        }
        finally
        {
            child.Kill();
            child.WaitForExit(10_000);
        }
        Assert.True(child.HasExited);
        return last;
    }
}
