using Framelink.Platform.Hosting.Window;
using Framelink.Settings;

namespace Framelink.Bench.Startup;

/// <summary>
/// The child process of the start-up benchmark. It prints one line per milestone, and the parent
/// times the lines from the moment it started the process:
/// <c>first-frame</c> once a frame is drawn, <c>main-panel</c> once the main panel shows,
/// <c>rss BYTES</c> after two seconds at rest there. Modes: <c>empty</c> (an empty scene, the
/// baseline), <c>app</c> (the whole app), <c>signin</c> (signs a new user in through the screens
/// with the embedded backend's outbox, then exits, leaving the sign-in stored).
/// </summary>
static class StartupProbe
{
    public static int Run(string mode, string storage)
    {
        bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        using var realtime = window ? null : new RealtimeHost();
        using var windowHost = window ? new WindowHost() : null;
        var scene = windowHost?.Scene ?? realtime!.Scene;
        Action frame = windowHost is not null ? windowHost.RunFrame : realtime!.RunFrame;

        FramelinkApp? app = null;
        if (mode != "empty") app = FramelinkApp.Build(scene, new FramelinkSettings { StorageRoot = storage });
        frame();
        Say("first-frame");
        if (app is null) return 0;

        var uic = app.Controller;
        if (mode == "signin")
        {
            uic.walktrough.SetActive(false);
            uic.loginPanel.SetActive(true);
            uic.emailField.Text = "bench@example.org";
            uic.LoginRequest(false);
            if (!RunUntil(frame, () => uic.codePanel.ActiveInHierarchy, 30)) return Fail("the code panel did not open");
            uic.codeField.Text = app.Backend.LatestCode?.Invoke("bench@example.org") ?? "";
            uic.ConfirmCode();
            if (!RunUntil(frame, () => uic.mainPanel.ActiveInHierarchy, 30)) return Fail("the sign-in did not reach the main panel");
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Say("signed-in");
            return 0;
        }

        if (!RunUntil(frame, () => uic.mainPanel.ActiveInHierarchy && !uic.Overlay.RaycastTarget, 30)) return Fail("the stored sign-in was not renewed");
        Say("main-panel");
        RunUntil(frame, () => false, 2);
        GC.Collect();
        Say($"rss {Environment.WorkingSet}");
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    static bool RunUntil(Action frame, Func<bool> condition, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            frame();
        }
        return true;
    }

    static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        return 1;
    }
}
