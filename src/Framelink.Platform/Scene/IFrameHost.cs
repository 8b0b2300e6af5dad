using Framelink.Platform.Graphics;
using Framelink.Platform.Input;

namespace Framelink.Platform.Scene;

/// <summary>What a host (window or headless) does for the frame loop.</summary>
public interface IFrameHost
{
    /// <summary>Reports this frame's input (the state's per-frame edges were just cleared).</summary>
    void PollInput(InputState input);

    /// <summary>Draws the frame: camera background and 3D through the scene's camera, then the 2D commands in order.</summary>
    void Render(Scene scene, DrawList drawList);

    /// <summary>Shows the finished frame (and waits for the frame rate where the host does).</summary>
    void Present();
}
