using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Geometry;
using Framelink.Platform.Ar.Surface;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ar.Components;

/// <summary>
/// The AR camera of the scene: owns the camera source, shows its newest frame as the 3D camera's
/// background, and gives that camera the projection and view that match the real one, so content
/// lines up with the picture. New frames reach the main thread through the scene's dispatcher, at
/// the start of a frame; <see cref="FrameShown"/> then tells the trackers. Also the torch switch
/// and the gyroscope.
/// </summary>
public sealed class ArSession(ICameraSource camera) : Component
{
    private MainThreadDispatcher? dispatcher;
    private int framePosted;
    // Made once: a frame's hand-off to the main thread and its copy into the texture allocate nothing.
    private Action? showNewestFrame;
    private readonly PinnedView textureView = new();

    public ICameraSource Camera { get; } = camera;

    /// <summary>The 3D camera to drive; found by type when the session starts if left empty.</summary>
    public Camera3D? View { get; set; }

    public float Near { get; set; } = 0.01f;
    public float Far { get; set; } = 100f;

    /// <summary>The camera image as a texture (RGBA), updated in place whenever a new frame is shown.</summary>
    public Texture CameraTexture { get; } = new(1, 1, "camera image");

    /// <summary>The frame on screen now; null before the first.</summary>
    public CameraFrame? DisplayedFrame { get; private set; }

    public GyroscopeService Gyroscope { get; } = new(camera);

    /// <summary>Who needs the camera now; it runs only while something does.</summary>
    public CameraDemand Demand { get; } = new(camera);

    public bool TorchOn => Camera.TorchOn;

    /// <summary>Raised on the main thread, at the start of a frame, once a new camera frame is on screen.</summary>
    public event Action<CameraFrame>? FrameShown;

    /// <summary>Raised on the main thread, at the start of a frame, when the camera has gone away; the last frame stays on screen.</summary>
    public event Action? CameraLost;

    /// <summary>True once the camera has stopped delivering on its own.</summary>
    public bool IsCameraLost { get; private set; }

    /// <summary>Switches the camera's torch (a no-op, logged once, on sources without one).</summary>
    public void SetTorch(bool on) => Camera.SetTorch(on);

    protected internal override void OnCreate()
    {
        dispatcher = Scene.Dispatcher;
        showNewestFrame = ShowNewestFrame;
        Camera.FrameArrived += OnFrameArrived;
        Camera.Lost += OnCameraLost;
        if (Camera.LatestFrame != null)
            OnFrameArrived(Camera.LatestFrame);
    }

    protected internal override void OnStart()
    {
        View ??= FindComponent<Camera3D>();
        UpdateView();
    }

    /// <summary>
    /// Asks a camera that can make them for display pictures as sharp as the window (see
    /// <see cref="IDisplayResolution"/>); off, frames are shown at the size the tracker works at.
    /// </summary>
    public bool SharpDisplay { get; set; }

    protected internal override void OnUpdate()
    {
        if (SharpDisplay && Camera is IDisplayResolution sharp && Scene.Services.Get<IScreen>() is { } screen
            && (screen.Width, screen.Height) != requestedFor)
        {
            requestedFor = (screen.Width, screen.Height);
            sharp.RequestDisplaySize(screen.Width, screen.Height);
        }
        UpdateView(); // the window may have been resized
        if (DisplayedFrame != null && Demand.HasStopped)
            LetGoOfPicture();
    }

    /// <summary>
    /// Once the camera has stopped, no screen shows its picture: the last frame goes back to its
    /// source and the camera texture shrinks, so a resting app keeps no camera image (the next
    /// frame shows as soon as the camera runs again).
    /// </summary>
    private void LetGoOfPicture()
    {
        var shown = DisplayedFrame!;
        DisplayedFrame = null;
        shown.Release();
        textureView.Dispose();
        CameraTexture.Reinitialize(1, 1);
        if (View is { } view && view.Background == CameraTexture) view.Background = null;
        BackgroundWork.Run("Camera memory", CameraDemand.GiveBackMemory);
    }

    (int, int) requestedFor;

    protected internal override void OnDestroy()
    {
        Camera.FrameArrived -= OnFrameArrived;
        Camera.Lost -= OnCameraLost;
        Camera.Dispose();
        textureView.Dispose();
    }

    /// <summary>Capture thread: asks the main thread to show the newest frame, once however many arrive in between.</summary>
    private void OnFrameArrived(CameraFrame frame)
    {
        if (Interlocked.Exchange(ref framePosted, 1) == 0)
            dispatcher?.Post(showNewestFrame!);
    }

    private void OnCameraLost() => dispatcher?.Post(() =>
    {
        if (IsDestroyed || IsCameraLost)
            return;
        IsCameraLost = true;
        CameraLost?.Invoke();
    });

    private void ShowNewestFrame()
    {
        Volatile.Write(ref framePosted, 0);
        var frame = Camera.HoldLatest();
        if (IsDestroyed || frame == null || frame == DisplayedFrame)
        {
            frame?.Release();
            return;
        }
        (frame.Display ?? frame).CopyTo(CameraTexture, textureView);
        // The frame shown stays held while it is the one shown (others read its pixels through it).
        var previous = DisplayedFrame;
        DisplayedFrame = frame;
        previous?.Release();
        UpdateView();
        FrameShown?.Invoke(frame);
    }

    private void UpdateView()
    {
        if (View == null || DisplayedFrame == null)
            return;
        View.Background = CameraTexture;
        View.Near = Near;
        View.Far = Far;
        View.ProjectionOverride = ArProjection.FromIntrinsics(DisplayedFrame.Intrinsics, View.Aspect, Near, Far);
        View.ViewOverride = ArProjection.View(DisplayedFrame.DevicePose);
    }
}
