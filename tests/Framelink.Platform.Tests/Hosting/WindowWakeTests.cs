using System.Diagnostics;
using Framelink.Platform.Hosting.Window;

namespace Framelink.Platform.Tests.Hosting;

[Collection(WindowCollection.Name)]
public sealed class WindowWakeTests
{
    [Fact]
    public void AResultPostedFromAWorkerEndsTheMainThreadsWaitAtOnce()
    {
        using var rig = new WindowRig(120, 160);
        rig.Frame();
        Assert.True(WindowWake.Installed);
        bool ran = false;
        _ = Task.Delay(200).ContinueWith(_ => rig.Scene.Dispatcher.Post(() => ran = true), TaskScheduler.Default);

        // A window event may end a wait before the post does; a wait that ran its full minute would fail.
        var watch = Stopwatch.StartNew();
        while (rig.Scene.Dispatcher.Pending == 0 && watch.Elapsed < TimeSpan.FromSeconds(30)) WindowWake.Wait(60);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"the wait took {watch.Elapsed.TotalSeconds:0.0} s");
        Assert.Equal(1, rig.Scene.Dispatcher.Pending);
        rig.Frame();
        Assert.True(ran);
    }

    [Fact]
    public void AWaitWithNothingToWakeItLastsItsTime()
    {
        using var rig = new WindowRig(120, 160);
        rig.Frame();
        // A late event of the window's opening may end one wait early, as it should; not three.
        var longest = TimeSpan.Zero;
        for (int i = 0; i < 3 && longest < TimeSpan.FromSeconds(0.25); i++)
        {
            var watch = Stopwatch.StartNew();
            WindowWake.Wait(0.3);
            if (watch.Elapsed > longest) longest = watch.Elapsed;
        }
        Assert.InRange(longest.TotalSeconds, 0.25, 30);
    }
}
