namespace Framelink.Platform.Ar.Camera;

/// <summary>
/// A camera source that can also deliver each frame as a sharper picture for the screen
/// (<see cref="CameraFrame.Display"/>), while the frame itself keeps the size the tracker works at.
/// </summary>
public interface IDisplayResolution
{
    /// <summary>Asks for display pictures that cover a window of this many pixels; any thread, takes effect from the next frame.</summary>
    void RequestDisplaySize(int windowWidth, int windowHeight);
}
