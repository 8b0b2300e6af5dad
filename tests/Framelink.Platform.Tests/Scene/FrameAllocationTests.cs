using System.Numerics;
using Framelink.Platform.Tests.Ui;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Scene;

public class FrameAllocationTests
{
    [Fact]
    public void A_frame_at_rest_allocates_nothing()
    {
        var ui = new UiScene();
        ui.Add("label", Vector2.Zero, new Vector2(300, 80)).AddComponent<Label>().Text = "At rest";
        ui.Add("button", new Vector2(0, 200), new Vector2(300, 80)).AddComponent<Button>();
        ui.Host.Step(30); // the first frames fill caches
        var before = GC.GetAllocatedBytesForCurrentThread();
        ui.Host.Step(300);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{allocated} bytes in 300 frames ({allocated / 300.0:0.#} a frame)");
    }
}
