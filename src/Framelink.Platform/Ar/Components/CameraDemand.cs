using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Native;

namespace Framelink.Platform.Ar.Components;

/// <summary>
/// Who needs the camera now. The camera runs while anything does (a screen showing the camera
/// image, a recording) and stops when the last user lets go, so nothing films and nothing is
/// tracked while no screen shows it. Starting and stopping run in order on a worker of their own
/// (opening a webcam can take a while); <see cref="Need"/> and <see cref="Release"/> are for the
/// main thread.
/// </summary>
public sealed class CameraDemand(ICameraSource camera)
{
    private readonly HashSet<object> users = new(ReferenceEqualityComparer.Instance);
    private readonly TaskCompletionSource firstNeeded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task switching = Task.CompletedTask;
    private bool stopping;

    public bool IsNeeded => users.Count > 0;

    /// <summary>Complete from the first time anything needs the camera: what only a filming camera uses can wait for it.</summary>
    public Task FirstNeeded => firstNeeded.Task;

    /// <summary>Whether the camera was stopped because nothing needs it (not merely lost), and is still off.</summary>
    public bool HasStopped => stopping && !IsNeeded && switching.IsCompleted;

    /// <summary>The last start or stop asked for; complete when the camera has done it.</summary>
    public Task Switching => switching;

    public void Need(object user)
    {
        if (users.Add(user) && users.Count == 1)
        {
            Switch(on: true);
            firstNeeded.TrySetResult();
        }
    }

    public void Release(object user)
    {
        if (users.Remove(user) && users.Count == 0)
            Switch(on: false);
    }

    /// <summary>Stops a camera that was started before anything needed it (a source opens running).</summary>
    public void Settle()
    {
        if (!IsNeeded && camera.IsRunning)
            Switch(on: false);
    }

    private void Switch(bool on)
    {
        stopping = !on;
        switching = BackgroundWork.Queue("Camera switch", ThreadPriority.Normal, () =>
        {
            if (on) camera.Start();
            else
            {
                camera.Stop();
                GiveBackMemory();
            }
            return on;
        });
    }

    /// <summary>
    /// A stopped camera has let go of its frames and caches, large objects that only a full
    /// collection frees (and a resting app makes none): settled at once. Also for what the screen
    /// let go of once the camera stopped.
    /// </summary>
    public static void GiveBackMemory() => MemorySettle.Now();
}
