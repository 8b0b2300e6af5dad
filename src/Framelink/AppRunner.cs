/*
 * Run prepares folders, logging and fonts, picks one of two hosts and turns exceptions from the
 * hosted run into exit codes: 0 for success, 1 for a failed script, 3 for no display, otherwise
 * what UnhandledFailures.Report returns. RunWindow and RunHeadless keep the same order: create the
 * host, give its scene the shared services through Prepare, build the app scene, run frames, then
 * save the screenshot. Only the window path loads and stores a window placement.
 */
using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Harness;
using Framelink.Platform.Hosting.Software;
using Framelink.Platform.Hosting.Window;
using Framelink.Platform.Logging;
using Framelink.Platform.Scene;
using Framelink.Platform.Storage;
using Framelink.Scenes;
using Framelink.Settings;
using Framelink.Tools;
using Microsoft.Extensions.Logging;

namespace Framelink;

/// <summary>
/// Starts the app from its settings: storage, logging, a window (or the headless host), the
/// scene; then runs until the window closes, for a number of frames, or through a script, and
/// writes a screenshot when asked. Returns the process exit code.
/// </summary>
public static class AppRunner
{
    public static int Run(FramelinkSettings settings)
    {
        // An empty StorageRoot counts as unset and is passed on as null. This and the next steps
        // run before the try, so their exceptions reach the caller instead of becoming an exit
        // code here.
        var dirs = AppDirectories.Create(string.IsNullOrEmpty(settings.StorageRoot) ? null : settings.StorageRoot);
        using var loggerFactory = FramelinkLogging.Create(dirs.LogsPath);
        var log = loggerFactory.CreateLogger("Framelink");
        UnhandledFailures.LogTo(log);
        var fonts = Fonts.Shared;

        try
        {
            // A script forces the headless host even when Headless is false, because the
            // ScriptRunner works on the harness built there.
            return settings.Headless || settings.Script is not null
                ? RunHeadless(settings, fonts, loggerFactory)
                : RunWindow(settings, fonts, loggerFactory, dirs);
        }
        catch (ScriptException e)
        {
            log.LogError("Script failed: {Message}", e.Message);
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (InvalidOperationException e) when (e.Message.StartsWith(DisplayCheck.NoDisplayMessage, StringComparison.Ordinal))
        {
            // The filter matches the start of the message, so rewording it where it is thrown
            // would send the failure to the general catch below.
            Console.Error.WriteLine(e.Message);
            return 3;
        }
        catch (Exception e)
        {
            return UnhandledFailures.Report(e);
        }
    }

    static int RunWindow(FramelinkSettings settings, Fonts fonts, ILoggerFactory loggers, AppDirectories dirs)
    {
        var placementFile = Path.Combine(dirs.Root, WindowPlacement.FileName);
        var placement = WindowPlacement.Load(placementFile);
        using var host = new WindowHost(placement.Width, placement.Height, guiFont: fonts.Regular);
        if (placement.HasPosition) host.MoveTo(placement.X, placement.Y);
        var log = loggers.CreateLogger("Framelink");
        log.LogInformation("Window opened in {Seconds:0.000} s", host.OpenSeconds);
        if (host.InputPollingReason is { } reason)
            log.LogWarning("Input is read once a frame ({Reason}): a click shorter than a frame may be missed", reason);
        Prepare(host.Scene, fonts, loggers);
        // Declared after the host, so it is disposed before it.
        using var app = AppScene.Build(host.Scene, settings, loggers);
        if (settings.Frames is { } frames) host.RunFrames(frames);
        else host.Run();
        if (settings.Screenshot is { } path) host.SaveScreenshot(path);
        // Losing the placement to an IOException is only logged; the exit code stays 0.
        try { host.Placement.Save(placementFile); }
        catch (IOException e) { log.LogWarning("The window's place was not kept: {Message}", e.Message); }
        return 0;
    }

    static int RunHeadless(FramelinkSettings settings, Fonts fonts, ILoggerFactory loggers)
    {
        using var renderer = new SoftwareRenderer();
        var host = new HeadlessHost(guiFont: fonts.Regular) { Renderer = renderer };
        Prepare(host.Scene, fonts, loggers);
        var harness = new SceneHarness(host);
        using var app = AppScene.Build(host.Scene, settings, loggers);
        host.Step(); // the first frame starts every component
        if (settings.Script is { } script)
            new ScriptRunner(harness, renderer.SavePng).RunFile(script);
        // The step above counts as the first frame: Frames = 10 leaves 9, neither Frames nor
        // Script leaves 119, and a script without Frames gives -1, raised to 0.
        host.Step(Math.Max(0, (settings.Frames ?? (settings.Script is null ? 120 : 0)) - 1));
        if (settings.Screenshot is { } path) renderer.SavePng(path);
        return 0;
    }

    /// <summary>
    /// Both hosts pass through here before AppScene.Build, so a service added here reaches either
    /// scene before its content is built.
    /// </summary>
    static void Prepare(Scene scene, Fonts fonts, ILoggerFactory loggers)
    {
        scene.Services.Set(fonts.Regular);
        scene.Services.Set(loggers);
        scene.Errors.Logger = loggers.CreateLogger("Scene");
    }
}
