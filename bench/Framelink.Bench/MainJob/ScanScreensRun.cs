using Framelink.Ar;

namespace Framelink.Bench.MainJob;

/// <summary>Writes the camera screen's pictures, made by the app headless on the CPU renderer: idle, scanning, and each content type on its poster.</summary>
static class ScanScreensRun
{
    static readonly (string Poster, string Type)[] Shots =
        [("poster-01-aurora", "image"), ("poster-02-boulevard", "gif"), ("poster-03-cascade", "video"), ("poster-04-drift", "3d")];

    public static async Task<int> RunAsync(string folder)
    {
        Directory.CreateDirectory(folder);
        await using var stage = await ScanStage.StartAsync();
        stage.Camera.Start();
        int failures = 0;
        foreach (var (poster, type) in Shots)
        {
            stage.LookAt(poster);
            stage.Until(() => false, 0.8);
            if (type == "image") stage.Renderer.SavePng(Path.Combine(folder, "scan-camera.png"));
            stage.Harness.Hold("ScanButton");
            stage.Until(() => false, 0.2);
            if (type == "image") stage.Renderer.SavePng(Path.Combine(folder, "scan-scanning.png"));
            bool shown = stage.Until(() => stage.Ar.Presenter.IsContentShown, 20);
            stage.Harness.Release("ScanButton");
            if (!shown || FilesManager.curType != type)
            {
                Console.WriteLine($"{poster}: the {type} content did not show (type '{FilesManager.curType}').");
                failures++;
                continue;
            }
            // A model is seen best from the side; the tracker keeps the poster as the device moves.
            if (type == "3d") stage.LookAt(poster, 2.0f, sideDegrees: 30);
            stage.Until(() => false, 1.2);
            var path = Path.Combine(folder, $"scan-{type}.png");
            stage.Renderer.SavePng(path);
            Console.WriteLine($"Wrote {path}");
            stage.LookAt(poster, yawOffset: 100);
            stage.Until(() => !stage.Ar.Root.ActiveSelf, 5);
        }
        return failures;
    }
}
