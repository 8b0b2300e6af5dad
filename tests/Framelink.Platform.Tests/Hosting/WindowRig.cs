/*
 * Adapts a real WindowHost to IRenderRig, so that tests can step frames and read pixels back. The
 * rig creates its host and disposes it, so a Scene taken from the rig should not be used after the
 * rig is disposed.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Window;

namespace Framelink.Platform.Tests.Hosting;

/// <summary>A window (hidden unless asked) that runs frames as fast as it can.</summary>
public sealed class WindowRig : IRenderRig
{
    public WindowRig(int width, int height, bool hidden = true)
    {
        Host = new WindowHost(width, height, hidden);
        Host.Scene.Clock.TargetFrameRate = 0;
    }

    public WindowHost Host { get; }
    public global::Framelink.Platform.Scene.Scene Scene => Host.Scene;
    public int Width => Host.Width;
    public int Height => Host.Height;
    public void Frame() => Host.RunFrame();
    public void ReadPixels(int x, int y, int width, int height, Texture into) => Host.ReadPixels(x, y, width, height, into);
    public Texture Capture() => Host.Capture();
    public long ReusedBlurs => Host.Renderer.ReusedBlurs;
    public void Dispose() => Host.Dispose();
}
