using Framelink.Platform.Hosting;
using Framelink.Platform.Logging;
using Framelink.Platform.Scene;
using Microsoft.Extensions.Logging;

// Usage: Framelink.CrashingHost LOGS-FOLDER, or Framelink.CrashingHost --arenas LIMIT (see ArenaCount),
// or Framelink.CrashingHost --frame-bytes FONT (see FrameBytes)
if (args is ["--arenas", var limit]) return Framelink.CrashingHost.ArenaCount.Run(int.Parse(limit));
if (args is ["--frame-bytes", var font]) return Framelink.CrashingHost.FrameBytes.Run(font);
// Runs frames in which one component throws (logged, the frames go on), then fails on a worker
// thread where nothing catches it: the process ends, and the log file must hold both failures.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Framelink.CrashingHost LOGS-FOLDER");
    return 2;
}
var factory = FramelinkLogging.Create(args[0], console: false);
UnhandledFailures.LogTo(factory.CreateLogger("Framelink"));
var host = new HeadlessHost();
host.Scene.Errors.Logger = factory.CreateLogger("Scene");
host.Scene.CreateNode("broken").AddComponent(new Framelink.CrashingHost.ThrowsEachFrame());
host.Step(10);
Console.Out.WriteLine($"frames run: {host.Scene.Clock.FrameCount}");
var worker = new Thread(() => throw new InvalidOperationException("the worker broke")) { Name = "crashing worker" };
worker.Start();
worker.Join();
return 0;
