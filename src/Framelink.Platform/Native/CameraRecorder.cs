using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Native;

/// <summary>
/// Records a short video from the current camera source, as the phone's rear camera would:
/// <see cref="Record"/> starts it, each frame tick takes the source's current frame at the
/// recording's frame rate, and after <see cref="Duration"/> seconds (or <see cref="Finish"/>) the
/// MP4 is finished off the main thread and the callback runs on the main thread with an empty
/// error and the file's path, or with an error text. Main thread only.
/// </summary>
public sealed class CameraRecorder : Component
{
    private Mp4Recorder? recorder;
    private Action<string, string>? onDone;
    private double elapsed, nextFrame;

    /// <summary>The camera; its newest frame is recorded. Takes precedence over <see cref="FrameSource"/>.</summary>
    public ICameraSource? Camera { get; set; }

    /// <summary>A picture to record instead of a camera (the current camera texture, a test picture), or null while it has none.</summary>
    public Func<Texture?>? FrameSource { get; set; }

    /// <summary>Where recordings go; each gets a new unique name.</summary>
    public string OutputFolder { get; set; } = Path.GetTempPath();

    public float Duration { get; set; } = 5f;
    public double FrameRate { get; set; } = 30;
    public ILogger? Log { get; set; }

    public bool IsRecording => this.recorder is not null;

    /// <summary>Starts a recording; <paramref name="onDone"/> gets (error, path). A second call while recording answers an error at once.</summary>
    public void Record(Action<string, string> onDone)
    {
        if (this.recorder is not null)
        {
            onDone("A recording is already running.", "");
            return;
        }
        if (Camera is not { IsRunning: true } && FrameSource is null)
        {
            onDone("No camera is available.", "");
            return;
        }
        var path = Path.Combine(OutputFolder, Guid.NewGuid().ToString() + ".mp4");
        this.recorder = new Mp4Recorder(path, FrameRate, Log);
        this.onDone = onDone;
        elapsed = 0;
        nextFrame = 0;
        Capture();
    }

    /// <summary>Ends the recording now; the callback follows once the file is written.</summary>
    public void Finish()
    {
        if (this.recorder is not { } recorder)
            return;
        var onDone = this.onDone!;
        this.recorder = null;
        this.onDone = null;
        var dispatcher = Scene.Dispatcher;
        BackgroundWork.Wait("Recording finish", async () =>
        {
            var result = await recorder.StopAsync();
            recorder.Dispose();
            return result;
        }).ThenOnMainThread(dispatcher, t => onDone(t.Result.Error, t.Result.Path));
    }

    protected internal override void OnUpdate()
    {
        if (this.recorder is null)
            return;
        elapsed += Scene.Clock.DeltaTime;
        if (elapsed >= Duration)
        {
            Finish();
            return;
        }
        Capture();
    }

    protected internal override void OnDisable() => Finish();

    private void Capture()
    {
        // One frame per 1/FrameRate of clock time, so the file plays at the speed it was filmed.
        while (elapsed >= nextFrame)
        {
            if (Camera?.HoldLatest() is { } cameraFrame)
            {
                this.recorder!.Append(cameraFrame);
                cameraFrame.Release();
            }
            else if (FrameSource?.Invoke() is { } frame)
                this.recorder!.Append(frame);
            nextFrame += 1 / FrameRate;
        }
    }
}
