using System.Diagnostics;
using Framelink.Platform.Tests.TestSupport;
using Framelink.Platform.Tests.Ui;

namespace Framelink.Platform.Tests.Scene;

public class FrameAllocationTests
{
    /// <summary>
    /// Counted in a child process (see the helper's FrameBytes): in this one, other tests' threads
    /// and the objects they share run beside the count, and the runtime recompiles hot methods
    /// behind it for as long as new code keeps arriving, which on a loaded machine outlasts any
    /// warm-up. There, with tiered compilation off, the code counted is the code that stays.
    /// </summary>
    [Fact]
    public async Task A_frame_at_rest_allocates_nothing()
    {
        var start = new ProcessStartInfo(ChildProcess.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ChildProcess.Dll("Framelink.CrashingHost"));
        start.ArgumentList.Add("--frame-bytes");
        start.ArgumentList.Add(UiScene.FontPath);
        start.Environment["DOTNET_TieredCompilation"] = "0";
        using var child = Process.Start(start)!;
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await child.WaitForExitAsync(limit.Token);

        var line = (await stdout).Split('\n').FirstOrDefault(l => l.StartsWith("frame-bytes ", StringComparison.Ordinal));
        Assert.True(child.ExitCode == 0 && line is not null, $"the helper failed ({child.ExitCode}): {await stderr}");
        long allocated = long.Parse(line!["frame-bytes ".Length..]);
        Assert.True(allocated == 0, $"{allocated} bytes in 300 frames ({allocated / 300.0:0.#} a frame)");
    }
}
