using System.Diagnostics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Software;
using Framelink.Platform.Input;
using Framelink.Platform.Scene;

namespace Framelink.Bench.Startup;

/// <summary>A windowless host on real time: frames are rasterized by the software renderer and paced to 60 per second.</summary>
sealed class RealtimeHost : IFrameHost, IScreen, IDisposable
{
    readonly SoftwareRenderer renderer = new();
    readonly Stopwatch pace = Stopwatch.StartNew();

    public RealtimeHost()
    {
        Scene = new Scene(new SystemClockSource());
        Scene.Services.Set<IScreen>(this);
        Loop = new FrameLoop(Scene, this);
    }

    public Scene Scene { get; }
    public FrameLoop Loop { get; }
    public int Width => 540;
    public int Height => 960;

    public void RunFrame() => Loop.RunFrame();

    public void PollInput(InputState input) { }

    public void Render(Scene scene, DrawList drawList) => renderer.Render(scene, drawList, Width, Height);

    /// <summary>Sleeps out the rest of each frame to the target rate; off, frames run back to back (for timing a frame's work).</summary>
    public bool Paced { get; init; } = true;

    public void Present()
    {
        if (!Paced) return;
        double frame = 1.0 / Math.Max(1, Scene.Clock.TargetFrameRate);
        double wait = frame - pace.Elapsed.TotalSeconds;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        pace.Restart();
    }

    public void ReadPixels(int x, int y, int width, int height, Texture into) => renderer.ReadPixels(x, y, width, height, into);

    public void Dispose() => renderer.Dispose();
}
