using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Framelink.Platform.Graphics;
using Framelink.Platform.Input;
using Framelink.Platform.Scene;
using Raylib_cs;
using Font = Framelink.Platform.Graphics.Font;
using Texture = Framelink.Platform.Graphics.Texture;

namespace Framelink.Platform.Hosting.Window;

/// <summary>
/// The desktop window: opens it (portrait 540 × 960 by default, resizable, optionally hidden),
/// owns the scene and its frame loop, reports mouse and keyboard input, draws each frame and
/// presents it at the scene's target frame rate. The screen read-back (<see cref="IScreen"/>) and
/// the clipboard (<see cref="IClipboard"/>) are registered in the scene's services. One window per
/// process; main thread only. Dispose closes the window.
/// </summary>
public sealed class WindowHost : IFrameHost, IScreen, IDisposable
{
    static bool open;

    readonly RaylibRenderer renderer;
    int appliedFrameRate;
    bool disposed;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> with what to do when there is no display.</summary>
    public WindowHost(int width = 540, int height = 960, bool hidden = false, Font? guiFont = null, string title = "Framelink")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A window needs a positive size, got {width} × {height}.");
        if (open) throw new InvalidOperationException("A window is already open in this process; dispose it before opening another.");
        using var display = DisplayCheck.EnsureDisplay();

        var started = Stopwatch.StartNew();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        // Closing a window that failed to open would tear down a graphics context that never existed.
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException(
                $"The window could not be opened on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}: it offers no OpenGL 3.3 " +
                "(install libgl1 and libgl1-mesa-dri), or use --headless.");
        open = true;
        // The library adds configuration flags up across windows of one process, so a window
        // opened after a hidden one would stay hidden too.
        if (!hidden && Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Escape belongs to the app (back, close a popup), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Math.Min(width, WindowPlacement.MinWidth), Math.Min(height, WindowPlacement.MinHeight));
        renderer = new RaylibRenderer();
        WindowEvents.Install();
        WindowWake.Install();
        OpenSeconds = started.Elapsed.TotalSeconds;

        Scene = new Scene.Scene(new SystemClockSource());
        Scene.Services.Set<IScreen>(this);
        Scene.Services.Set<IClipboard>(new RaylibClipboard());
        // A result posted by a worker ends the main thread's wait between unchanged frames.
        Scene.Dispatcher.Posted = WindowWake.Wake;
        Loop = new FrameLoop(Scene, this, guiFont);
        ApplyFrameRate();
    }

    public Scene.Scene Scene { get; }
    public FrameLoop Loop { get; }

    /// <summary>Seconds the window took to open.</summary>
    public double OpenSeconds { get; }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Why input is polled once a frame instead of collected event by event (quick clicks may be missed), or null.</summary>
    public string? InputPollingReason => WindowEvents.Unavailable;

    /// <summary>Textures currently held on the GPU.</summary>
    public int GpuTextureCount => renderer.Textures.Count;

    internal RaylibRenderer Renderer => renderer;

    /// <summary>Whether the user asked to close the window.</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Runs frames until the window is closed or <paramref name="keepRunning"/> (checked before each frame) says stop.</summary>
    public void Run(Func<bool>? keepRunning = null)
    {
        while (!Raylib.WindowShouldClose() && (keepRunning?.Invoke() ?? true)) RunFrame();
    }

    /// <summary>Runs exactly <paramref name="frames"/> frames (fewer if the window is closed).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++) RunFrame();
    }

    public void RunFrame()
    {
        ApplyFrameRate();
        Loop.RunFrame();
    }

    void ApplyFrameRate()
    {
        int fps = Scene.Clock.TargetFrameRate;
        if (fps == appliedFrameRate) return;
        Raylib.SetTargetFPS(fps);
        renderer.FramePeriodSeconds = fps > 0 ? 1.0 / fps : 0;
        appliedFrameRate = fps;
    }

    void IFrameHost.PollInput(InputState input)
    {
        var m = Raylib.GetMousePosition();
        var at = new Vector2(m.X, Height - m.Y);
        if (WindowEvents.Installed) WindowEvents.Drain(input, Height);
        else PollPerFrame(input, at);
        input.PointerPosition = at;
        input.WheelDelta += Raylib.GetMouseWheelMove();

        // A key is released once none of its native keys is down.
        foreach (var (key, natives) in KeyMap.ByKey)
            if (input.IsHeld(key) && !AnyDown(natives)) input.KeyUp(key);
        if (Raylib.IsFileDropped()) ReadDroppedFiles(input);
    }

    // Without the window's event callbacks: the pointer's per-frame edges, and the library's key and character queues.
    static void PollPerFrame(InputState input, Vector2 at)
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.PointerDown(at);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.PointerUp(at);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (KeyMap.ByNative.TryGetValue(k, out var key)) input.KeyDown(key);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (System.Text.Rune.IsValid(c)) input.Type(new System.Text.Rune(c).ToString());
    }

    static bool AnyDown(KeyboardKey[] natives)
    {
        foreach (var n in natives)
            if (Raylib.IsKeyDown(n)) return true;
        return false;
    }

    static unsafe void ReadDroppedFiles(InputState input)
    {
        var list = Raylib.LoadDroppedFiles();
        try
        {
            for (int i = 0; i < list.Count; i++)
                if (Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) is { Length: > 0 } path) input.DroppedFiles.Add(path);
        }
        finally { Raylib.UnloadDroppedFiles(list); }
    }

    void IFrameHost.Render(Scene.Scene scene, DrawList drawList) => renderer.Render(scene, drawList, Width, Height);

    void IFrameHost.Present() => renderer.Present();

    /// <summary>The window's place on the desktop and its client size now.</summary>
    public WindowPlacement Placement
    {
        get
        {
            var at = Raylib.GetWindowPosition();
            return new WindowPlacement((int)at.X, (int)at.Y, Width, Height);
        }
    }

    /// <summary>Moves the window (desktop pixels of its client area's top-left corner); the window manager may adjust it.</summary>
    public void MoveTo(int x, int y) => Raylib.SetWindowPosition(x, y);

    /// <summary>Asks for a new client size; it takes effect once the window system applies it (a frame or two).</summary>
    public void Resize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A window needs a positive size, got {width} × {height}.");
        Raylib.SetWindowSize(width, height);
    }

    /// <summary>Reads a rectangle (lower-left origin) of the last frame drawn; meant for the end-of-frame phase.</summary>
    public void ReadPixels(int x, int y, int width, int height, Texture into) => renderer.ReadPixels(x, y, width, height, into);

    /// <summary>The last frame drawn, whole.</summary>
    public Texture Capture()
    {
        if (renderer.Width == 0) throw new InvalidOperationException("No frame has been drawn yet; run a frame before taking a screenshot.");
        var t = new Texture(renderer.Width, renderer.Height, "screenshot");
        renderer.ReadPixels(0, 0, t.Width, t.Height, t);
        return t;
    }

    /// <summary>Writes the last frame drawn as a PNG file.</summary>
    public void SaveScreenshot(string path) => ScreenReadBack.SavePng(Capture(), path);

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        WindowWake.Uninstall();
        renderer.Dispose();
        Raylib.CloseWindow();
        open = false;
    }
}
