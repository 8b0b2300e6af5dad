using System.Diagnostics;
using System.Runtime.InteropServices;
using Framelink.Platform.Media;
using Framelink.Platform.Media.Audio;
using OpenCvSharp;

namespace Framelink.Video.Bench;

/// <summary>
/// Measures the video path as it ships. (1) Decoding a 1280 × 720 H.264 file: process CPU time a
/// frame through LibVLC into the player's texture, against the old path (the vision library's
/// capture, converted to RGBA and copied), in one run. (2) Over a long looping play of a clip with a
/// beep at its start: the offset of each pass's beep in the null output from its first picture
/// (A/V drift), and resident memory sampled every ten seconds, last against first. (3) Resident
/// memory of the whole app while the demo video plays on a tracked poster (<see cref="AppMemory"/>).
/// Usage: dotnet run -c Release --project bench/Framelink.Video.Bench [-- --minutes N]
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        double minutes = args.Length >= 2 && args[0] == "--minutes" ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 10;
        var folder = Path.Combine(Path.GetTempPath(), "framelink-video-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var hd = Clips.Make(Path.Combine(folder, "hd.mp4"), 1280, 720, 10);
            Decode(hd);
            var loop = Clips.Make(Path.Combine(folder, "loop.mp4"), 640, 360, 2);
            LongPlay(loop, minutes);
            AppMemory.Run(folder, minutes);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Decode(string path)
    {
        // Warm both paths up (native libraries, JIT) before measuring.
        OldPath(path, 10);
        NewPath(path, TimeSpan.FromSeconds(1));

        var (oldFrames, oldCpu) = OldPath(path, int.MaxValue);
        var (newFrames, newCpu) = NewPath(path, TimeSpan.FromSeconds(30));
        double oldMs = oldCpu.TotalMilliseconds / oldFrames, newMs = newCpu.TotalMilliseconds / newFrames;
        Console.WriteLine($"1280x720 H.264 decode, CPU a frame: new {newMs:0.00} ms ({newFrames} frames), old {oldMs:0.00} ms ({oldFrames} frames), ratio {newMs / oldMs:0.00}");
    }

    private static (int Frames, TimeSpan Cpu) OldPath(string path, int limit)
    {
        var process = Process.GetCurrentProcess();
        var start = process.TotalProcessorTime;
        using var capture = new VideoCapture(path);
        using var bgr = new Mat();
        using var rgba = new Mat();
        int frames = 0;
        byte[]? bytes = null;
        while (frames < limit && capture.Read(bgr) && !bgr.Empty())
        {
            Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
            bytes ??= new byte[rgba.Width * rgba.Height * 4];
            Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
            frames++;
        }
        process.Refresh();
        return (frames, process.TotalProcessorTime - start);
    }

    private static (int Frames, TimeSpan Cpu) NewPath(string path, TimeSpan limit)
    {
        using var output = new NullAudioOutput();
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var start = process.TotalProcessorTime;
        using var playback = new VideoPlayback(output: output) { IsLooping = false };
        playback.Open(path);
        playback.Play();
        var until = Stopwatch.StartNew();
        while (playback.State is VideoStreamState.Opening or VideoStreamState.Playing && until.Elapsed < limit)
        {
            playback.Update(0.004);
            Thread.Sleep(4);
        }
        process.Refresh();
        return ((int)playback.FramesShown, process.TotalProcessorTime - start);
    }

    private static void LongPlay(string path, double minutes)
    {
        using var output = new NullAudioOutput();
        output.StartRecording();
        using var playback = new VideoPlayback(output: output);
        playback.Open(path);
        playback.Play();
        var passStarts = new List<long>();
        var resident = new List<long>();
        long lastPass = -1;
        var clock = Stopwatch.StartNew();
        var nextSample = TimeSpan.FromSeconds(30);
        var onsets = new List<long>();
        long lastLoud = long.MinValue;
        while (clock.Elapsed < TimeSpan.FromMinutes(minutes))
        {
            playback.Update(1 / 60.0);
            if (playback.IsPrepared && playback.LoopsCompleted != lastPass)
            {
                lastPass = playback.LoopsCompleted;
                passStarts.Add(playback.ShownAt);
            }
            if (clock.Elapsed >= nextSample)
            {
                nextSample += TimeSpan.FromSeconds(10);
                resident.Add(Environment.WorkingSet);
                lastLoud = Scan(output, onsets, lastLoud);
            }
            Thread.Sleep(16);
        }
        Scan(output, onsets, lastLoud);
        // The last pass may have begun after the last sound was taken.
        if (passStarts.Count > 1)
            passStarts.RemoveAt(passStarts.Count - 1);
        var offsets = passStarts.Select(p => onsets.Count == 0 ? double.NaN : (onsets.MinBy(o => Math.Abs(o - p)) - p) / 1000.0).Where(double.IsFinite).Order().ToArray();
        double P(double q) => offsets.Length == 0 ? double.NaN : offsets[Math.Min(offsets.Length - 1, (int)(q * offsets.Length))];
        double worst = offsets.Length == 0 ? double.NaN : offsets.Max(Math.Abs);
        Console.WriteLine($"A/V over {minutes:0.#} min, {passStarts.Count} passes: sound − picture median {P(0.5):0.0} ms, p1 {P(0.01):0.0} ms, p99 {P(0.99):0.0} ms, worst |{worst:0.0}| ms");
        if (resident.Count >= 2)
            Console.WriteLine($"Resident memory: first {resident[0] >> 20} MB, last {resident[^1] >> 20} MB, last/first {(double)resident[^1] / resident[0]:0.000}, max {resident.Max() >> 20} MB");
    }

    /// <summary>Finds beeps (a loud sample after half a second of quiet) in what played since the last scan; answers the time of the last loud sample.</summary>
    private static long Scan(NullAudioOutput output, List<long> onsets, long lastLoud)
    {
        var (samples, startedAt) = output.Take();
        for (int i = 0; i < samples.Length / 2; i++)
        {
            if (Math.Abs((int)samples[2 * i]) <= 1000)
                continue;
            long at = startedAt + i * 1_000_000L / SoundTrack.SampleRate;
            if (lastLoud == long.MinValue || at - lastLoud > 500_000)
                onsets.Add(at);
            lastLoud = at;
        }
        return lastLoud;
    }
}
