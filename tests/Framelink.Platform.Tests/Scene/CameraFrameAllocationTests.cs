using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Tests.Ar;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Tests.Scene;

/// <summary>
/// A camera frame in steady state allocates nothing: the virtual room's renderer keeps its images,
/// masks and OpenCV arguments, frames come back from the pool whole (object, pixels, header).
/// </summary>
public class CameraFrameAllocationTests
{
    [Fact]
    public void Rendering_camera_frames_in_steady_state_allocates_nothing()
    {
        using var camera = ArFixture.Camera(VirtualRoom.Create(NullLogger.Instance));
        using var picture = ProceduralPictures.Poster(11, 480, 640);
        var poster = camera.Room.HangPicture(picture, "allocation")!;
        camera.RequestDisplaySize(1280, 960);
        // Views that draw different planes in different orders, one so close that the lens cuts the
        // poster (a clipped polygon of another corner count); the room's drifting light and a torch.
        var views = new[] { ArFixture.ViewOf(poster, 1.2f, 0), ArFixture.ViewOf(poster, 0.12f, 55), ArFixture.ViewOf(poster, 3f, -30, 20) };
        void Frames(int rounds)
        {
            for (int r = 0; r < rounds; r++)
                foreach (var (position, yaw, pitch) in views)
                {
                    camera.Device.Place(position, yaw, pitch);
                    camera.FixedLight = r % 2 == 1 ? new RoomLight { Torch = true, BlurSigma = 1 } : null;
                    camera.Capture().Release();
                }
        }
        Frames(2); // the first frames of each size fill the pool and the renderer's images

        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(10);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes in {10 * views.Length} camera frames ({allocated / (10.0 * views.Length):0.#} a frame)");
    }
}
