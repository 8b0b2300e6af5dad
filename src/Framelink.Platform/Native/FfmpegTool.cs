/*
 * Runs "ffmpeg -hide_banner -encoders" and turns the outcome into null or a reason text, which
 * Mp4Recorder uses to choose between FFmpeg and its OpenCV writer. The Lazy keeps the first
 * answer, so an FFmpeg installed later counts only after a restart.
 */
using System.Diagnostics;

namespace Framelink.Platform.Native;

/// <summary>Whether the system's FFmpeg can encode H.264 (checked once, on first ask).</summary>
internal static class FfmpegTool
{
    private static readonly Lazy<string?> Problem = new(Check);

    /// <summary>Null when FFmpeg runs and has an H.264 encoder; otherwise why not.</summary>
    public static string? WhyNotUsable => Problem.Value;

    private static string? Check()
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo("ffmpeg", "-hide_banner -encoders")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (process is null)
                return "ffmpeg did not start";
            // Read alongside stdout: if stderr's pipe filled up unread, ffmpeg would block and
            // stdout would never end.
            var stderr = process.StandardError.ReadToEndAsync();
            string encoders = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(10_000))
            {
                process.Kill();
                return "ffmpeg did not answer";
            }
            _ = stderr.Result;
            // Looks for the very encoder Mp4Recorder asks for.
            return encoders.Contains("libx264", StringComparison.Ordinal) ? null : "ffmpeg has no H.264 encoder (libx264)";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return $"ffmpeg is not installed ({e.Message})";
        }
    }
}
