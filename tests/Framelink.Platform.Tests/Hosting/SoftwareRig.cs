/*
 * Adapts a headless host with the CPU renderer to the rig interface: frames and pixel reads go
 * through the host, captures and the count of reused blurs come from the renderer.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Software;

namespace Framelink.Platform.Tests.Hosting;

public sealed class SoftwareRig : IRenderRig
{
    readonly SoftwareRenderer renderer = new();

    /// <summary>
    /// Field initializers run before this body, so the host gets the same renderer that Capture
    /// later reads.
    /// </summary>
    public SoftwareRig(int width, int height) => Host = new HeadlessHost(width, height) { Renderer = renderer };

    public HeadlessHost Host { get; }
    public global::Framelink.Platform.Scene.Scene Scene => Host.Scene;
    public int Width => Host.Width;
    public int Height => Host.Height;
    public void Frame() => Host.Step();
    public void ReadPixels(int x, int y, int width, int height, Texture into) => Host.ReadPixels(x, y, width, height, into);
    public Texture Capture() => renderer.Capture();
    public long ReusedBlurs => renderer.ReusedBlurs;
    public void Dispose() => renderer.Dispose();
}
