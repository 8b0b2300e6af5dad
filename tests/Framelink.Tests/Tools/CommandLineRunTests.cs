/*
 * Runs the app through its command-line loader and AppRunner inside the test process, and judges
 * it by exit code, error output and the files it writes. Run is the common path: it adds a storage
 * folder inside the test's temporary folder, loads the settings and returns the runner's exit code
 * once the run is over. Some tests hand over a script file, others a fixed number of headless
 * frames. Dispose removes the temporary folder with whatever was put in it.
 */
using Framelink.Settings;

namespace Framelink.Tests.Tools;

/// <summary>The app's own command line, run headless in this process on the whole app: scripts, frames and screenshots.</summary>
public class CommandLineRunTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("framelink-cli-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Arguments the loader refuses fail the test with the loader's own message, so an exit code
    /// always comes from a real run.
    /// </summary>
    int Run(params string[] args)
    {
        Assert.True(SettingsLoader.TryLoad([.. args, "--storage", Path.Combine(dir, "store")], out var settings, out var error), error);
        return AppRunner.Run(settings);
    }

    [Fact]
    public void A_script_drives_the_scene_and_saves_a_screenshot()
    {
        var script = Path.Combine(dir, "ok.txt");
        var shot = Path.Combine(dir, "shot.png");
        // The panel is asserted hidden first, so the later wait proves that the click opened it.
        File.WriteAllLines(script, [
            "# comments and blank lines are skipped",
            "",
            "assert-hidden loginPanel",
            "click OpenLoginPanelClick",
            "wait-until-shown loginPanel 3",
            "type emailField user@example.com",
            "assert-text emailField user@example.com",
            "assert-shown loginPanel",
            $"screenshot {shot}",
        ]);
        Assert.Equal(0, Run("--script", script));
        var png = File.ReadAllBytes(shot);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }

    /// <summary>
    /// Each case gives a command that must fail and a text that the error output must contain.
    /// </summary>
    [Theory]
    [InlineData("assert-text emailField Something else", "expected text \"Something else\", found \"\"")]
    [InlineData("click noSuchNode", "noSuchNode")]
    [InlineData("fly away", "unknown command 'fly'")]
    [InlineData("wait soon", "'soon' is not a number of seconds")]
    public void A_failing_command_stops_the_script_with_its_line_and_a_non_zero_exit(string line, string expected)
    {
        var script = Path.Combine(dir, "bad.txt");
        File.WriteAllLines(script, ["wait 0.1", line, "screenshot never.png"]);
        var error = new StringWriter();
        var original = Console.Error;
        Console.SetError(error);
        // Console.Error belongs to the whole process, so it is put back even when the assertion
        // throws.
        try { Assert.Equal(1, Run("--script", script)); }
        finally { Console.SetError(original); }
        Assert.Contains("bad.txt line 2", error.ToString());
        Assert.Contains(expected, error.ToString());
        Assert.False(File.Exists(Path.Combine(dir, "never.png")));
    }

    [Fact]
    public void Headless_frames_write_a_screenshot_of_the_first_scene()
    {
        var shot = Path.Combine(dir, "frames.png");
        Assert.Equal(0, Run("--headless", "--frames", "5", "--screenshot", shot));
        // A size floor, so an empty or nearly empty file does not pass.
        Assert.True(new FileInfo(shot).Length > 1000);
    }

    [Fact]
    public void Record_sound_writes_what_the_null_output_played_at_real_time_as_a_wav()
    {
        // The sound folder does not exist yet, so the run has to create it.
        var wav = Path.Combine(dir, "sound", "played.wav");
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.Equal(0, Run("--headless", "--frames", "30", "--record-sound", wav));
        double seconds = watch.Elapsed.TotalSeconds;

        var bytes = File.ReadAllBytes(wav);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(bytes, 8, 4));
        // In a plain 44-byte WAV header the channel count is at byte 22, the sample rate at 24 and
        // the bits per sample at 34.
        Assert.Equal((2, 44100, 16), (BitConverter.ToInt16(bytes, 22), BitConverter.ToInt32(bytes, 24), BitConverter.ToInt16(bytes, 34)));
        // The length of the sound data is at byte 40 and must cover everything after the header,
        // so a header left with an old length fails.
        int data = BitConverter.ToInt32(bytes, 40);
        Assert.Equal(bytes.Length - 44, data);
        // The null output consumes sound as a device would: never faster than real time.
        double played = data / 4.0 / 44100;
        // Two channels of 16 bits make 4 bytes a frame, so 176400 bytes are one second. The
        // stopwatch ran around the whole run, so its time is the upper bound, with 0.05 seconds of
        // leeway; the lower bound rules out a file without sound data.
        Assert.InRange(played, 0.01, seconds + 0.05);
    }
}
