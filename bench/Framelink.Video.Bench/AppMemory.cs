/*
 * Builds the app, runs it twice as a child process driven by script files, and samples the second
 * run's resident memory. The first run signs in on its own storage and leaves behind a poster
 * image, which FFmpeg turns into the clip the second run uses as its camera. Exec runs the build
 * and the first run to their end and throws on failure; the second is started directly, because
 * its output and memory are read while it runs. Memory comes from /proc, so this needs Linux.
 * Everything is written under the caller's folder.
 */
using System.Diagnostics;
using FFMpegCore;

namespace Framelink.Video.Bench;

/// <summary>
/// Resident memory of the app as it ships while the demo video plays on a tracked poster: the app
/// (built in Release) runs headless from a script with a camera that films the video poster; it
/// signs in, holds scan until the video shows, then keeps it on screen. Its resident memory is read
/// every ten seconds from 30 s after the video first showed.
/// </summary>
internal static class AppMemory
{
    /// <summary>
    /// Used by both runs: alone it is the whole seeding script, and it opens the playing script
    /// too, since that run starts on another storage folder and has to sign in again.
    /// </summary>
    private static readonly string[] SignIn =
    [
        "click OpenLoginPanelClick",
        "wait-until-shown loginPanel 10",
        "type emailField bench@example.com",
        "click LoginRequest",
        "wait-until-shown codePanel 30",
        "click ShowLatestCodeClick",
        "wait 1",
        "click ConfirmCode",
        "wait-until-shown mainPanel 30",
    ];

    public static void Run(string folder, double minutes)
    {
        var app = Path.Combine(folder, "app");
        var root = RepositoryRoot();
        Console.WriteLine("Building the app (Release)…");
        Exec("dotnet", $"build -c Release \"{Path.Combine(root, "src", "Framelink")}\" -o \"{app}\" -v q -nologo", TimeSpan.FromMinutes(10));
        var dll = Path.Combine(app, "Framelink.dll");
        var storage = Path.Combine(folder, "seeded");

        // A first run seeds the demo posters (the same at every start); the camera then films the
        // video poster, in a second run on fresh storage, as a new user.
        var seed = Path.Combine(folder, "seed.txt");
        File.WriteAllLines(seed, SignIn);
        // Exec returns only after the app has exited with code 0, so the poster below is read once
        // the run that writes it is over.
        Exec("dotnet", $"\"{dll}\" --storage \"{storage}\" --script \"{seed}\"", TimeSpan.FromMinutes(3));
        var poster = Path.Combine(storage, "server", "demo-posters", "poster-03-cascade.png");
        var camera = Path.Combine(folder, "camera.mp4");
        // The looped still has no end of its own; -t 20 stops it, giving 600 frames at 30 a
        // second. The poster is scaled to 420 high and centred on 640 × 480, which leaves 30
        // pixels above and below.
        FFMpegArguments.FromFileInput(poster, verifyExists: true, o => o.WithCustomArgument("-loop 1"))
            .OutputToFile(camera, overwrite: true, o => o.WithCustomArgument("-t 20 -r 30 -vf scale=-2:420,pad=640:480:(ow-iw)/2:(oh-ih)/2:color=0x707070 -c:v libx264 -preset veryfast -pix_fmt yuv420p"))
            .ProcessSynchronously();

        var script = Path.Combine(folder, "play.txt");
        // The long tail of waits keeps the script busy while memory is sampled; the finally block
        // below ends the app.
        File.WriteAllLines(script, [.. SignIn,
            "click OnOpenCameraClick", "wait-until-shown cameraPanel 10", "wait 1",
            "hold ScanButton", "wait-until-shown MuteButton 120", "release ScanButton",
            .. Enumerable.Repeat("wait 60", 1000)]);
        var start = new ProcessStartInfo("dotnet", $"\"{dll}\" --storage \"{Path.Combine(folder, "store")}\" --camera \"{camera}\" --script \"{script}\"")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        var shownAt = new TaskCompletionSource();
        int failures = 0;
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // Runs on an output-reading thread and wakes the wait below. The line may come more
            // than once, and SetResult would throw the second time.
            if (e.Data.Contains("Opening video", StringComparison.Ordinal)) shownAt.TrySetResult();
            if (e.Data.Contains("failed", StringComparison.OrdinalIgnoreCase)) { failures++; Console.WriteLine("  app: " + e.Data); }
        };
        process.ErrorDataReceived += (_, e) => { };
        process.BeginOutputReadLine();
        // Standard error is read although its lines are dropped: a redirected pipe nobody empties
        // fills up and blocks the app.
        process.BeginErrorReadLine();
        try
        {
            if (!shownAt.Task.Wait(TimeSpan.FromMinutes(3)))
            {
                Console.WriteLine("The video did not start on the poster within 3 minutes.");
                return;
            }
            Thread.Sleep(TimeSpan.FromSeconds(30));
            var samples = new List<long>();
            var clock = Stopwatch.StartNew();
            // Tested only after each ten-second sleep, so 0.1 minutes (6 s) gives a single sample,
            // too few for the report below, which compares first with last.
            while (clock.Elapsed < TimeSpan.FromMinutes(minutes) && !process.HasExited)
            {
                samples.Add(Resident(process.Id));
                Thread.Sleep(TimeSpan.FromSeconds(10));
            }
            if (process.HasExited)
                Console.WriteLine($"The app exited early (code {process.ExitCode}).");
            if (samples.Count >= 2)
                Console.WriteLine($"App resident memory, video on a tracked poster for {clock.Elapsed.TotalMinutes:0.0} min: first {samples[0] >> 20} MB, " +
                    $"last {samples[^1] >> 20} MB, last/first {(double)samples[^1] / samples[0]:0.000}, max {samples.Max() >> 20} MB; {failures} failure lines");
        }
        finally
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
    }

    /// <summary>VmRSS of a process, in bytes.</summary>
    private static long Resident(int pid)
    {
        // The line reads like "VmRSS:   123456 kB": split on spaces, item 1 is the number, and
        // times 1024 makes it bytes.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
        return 0;
    }

    private static void Exec(string file, string arguments, TimeSpan limit)
    {
        using var process = Process.Start(new ProcessStartInfo(file, arguments) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false })!;
        // Both reads start before the wait, so a talkative child cannot stall on a full pipe until
        // the limit passes.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} {arguments} took longer than {limit}.");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{file} {arguments} exited with {process.ExitCode}: {output.Result}{errors.Result}");
    }

    private static string RepositoryRoot()
    {
        // Climbs from the bench's own output directory to the first parent holding the solution
        // file, so the working directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Framelink.sln")))
                return dir.FullName;
        throw new DirectoryNotFoundException("The repository (Framelink.sln) is not above " + AppContext.BaseDirectory);
    }
}
