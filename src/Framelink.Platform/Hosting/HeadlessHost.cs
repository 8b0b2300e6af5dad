using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Input;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Hosting;

/// <summary>
/// Runs the frame loop with no window and a manual clock: each frame advances 1/60 s. Input is
/// queued by tests and tools and delivered at the next frame, as a real host would. The screen
/// is a virtual one of the given size.
/// </summary>
public sealed class HeadlessHost : IFrameHost, IScreen, IClipboard
{
    readonly Queue<Action<InputState>> pendingInput = new();
    readonly HashSet<Key> heldKeys = new();

    public HeadlessHost(int width = 540, int height = 960, Font? guiFont = null)
    {
        Width = width;
        Height = height;
        Clock = new ManualClockSource();
        Scene = new Scene.Scene(Clock);
        Scene.Services.Set<IScreen>(this);
        Scene.Services.Set<IClipboard>(this);
        Loop = new FrameLoop(Scene, this, guiFont);
    }

    public Scene.Scene Scene { get; }
    public FrameLoop Loop { get; }
    public ManualClockSource Clock { get; }
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>Draws a frame into pixels when set (a software renderer); otherwise frames are not rasterized.</summary>
    public ISoftwareRenderer? Renderer { get; set; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Loop.RunFrame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of app time passed.</summary>
    public void RunSeconds(double seconds) => Step(Math.Max(1, (int)Math.Round(seconds / Clock.Step)));

    /// <summary>Runs frames until the condition holds (checked after each frame) or the limit passes; returns whether it held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        int frames = (int)Math.Ceiling(maxSeconds / Clock.Step);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Loop.RunFrame();
        }
        return condition();
    }

    /// <summary>Queues input for the next frame: pointer down at window pixels (origin lower left).</summary>
    public void PointerDown(Vector2 at) => pendingInput.Enqueue(i => i.PointerDown(at));
    public void PointerUp(Vector2 at) => pendingInput.Enqueue(i => i.PointerUp(at));
    public void PointerMove(Vector2 to) => pendingInput.Enqueue(i => i.PointerPosition = to);
    /// <summary>Puts a second finger down at <paramref name="at"/> (null lifts it), for pinches.</summary>
    public void SecondTouch(Vector2? at) => pendingInput.Enqueue(i => i.SecondTouch = at);
    public void Wheel(float delta) => pendingInput.Enqueue(i => i.WheelDelta += delta);
    public void TypeText(string text) => pendingInput.Enqueue(i => i.Type(text));
    public void KeyDown(Key k) { heldKeys.Add(k); pendingInput.Enqueue(i => i.KeyDown(k)); }
    public void KeyUp(Key k) { heldKeys.Remove(k); pendingInput.Enqueue(i => i.KeyUp(k)); }
    public void DropFile(string path) => pendingInput.Enqueue(i => i.DroppedFiles.Add(path));

    /// <summary>Text the headless clipboard holds (paste reads it).</summary>
    public string Clipboard { get; set; } = "";

    string IClipboard.GetText() => Clipboard;
    void IClipboard.SetText(string text) => Clipboard = text;

    void IFrameHost.PollInput(InputState input)
    {
        // One queued batch per frame keeps a press and its release in separate frames unless queued together.
        while (pendingInput.Count > 0) pendingInput.Dequeue()(input);
    }

    void IFrameHost.Render(Scene.Scene scene, DrawList drawList) => Renderer?.Render(scene, drawList, Width, Height);

    void IFrameHost.Present() { }

    public void ReadPixels(int x, int y, int width, int height, Texture into)
    {
        if (Renderer is null)
            throw new InvalidOperationException("The headless host has no software renderer; set HeadlessHost.Renderer to read pixels back.");
        Renderer.ReadPixels(x, y, width, height, into);
    }
}
