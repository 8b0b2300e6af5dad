using System.Diagnostics;
using System.Numerics;
using Framelink.Library;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Scene;

namespace Framelink.Bench.MainJob;

/// <summary>
/// Scripted use of the whole app for a while (<c>soak [minutes] [posters]</c>, 10 minutes by
/// default; 60 for the long form; posters, a comma-separated list of name parts, limits the scans
/// to those): round after round, the main panel (its page loads), the camera screen, a scan of the
/// next demo poster until its content shows (pictures, GIFs, videos and models in turn), a few
/// seconds of it playing, a look away; every fourth round also a target made and uploaded through
/// the constructor's own routine and deleted again, and every fourth (offset by two) a character
/// placed on the floor and the placement left. After every round it samples resident memory, open
/// file handles, threads, the managed heap and the round's frame times; at the end it reports the
/// last sample against the first and against the first after every poster was scanned once (goal:
/// under 1.1), and the frame times of the first and last quarters of the run. A warm-up of one
/// round per poster comes first and is not counted: the first measured round is the baseline, and
/// the first warm-up round (cold: before LibVLC's plugins and each decoder's first load) is printed
/// beside it. <c>--window</c> runs it all in the window host (an X display is needed).
/// </summary>
static class SoakRun
{
    public static async Task<int> RunAsync(double minutes, string? only = null, bool window = false)
    {
        await using var stage = await ScanStage.StartAsync(window);
        stage.Camera.Start();
        var posters = stage.Room.Pictures.Select(p => p.Name)
            .Where(n => only is null || only.Split(',').Any(o => n.Contains(o, StringComparison.OrdinalIgnoreCase))).ToList();
        var uic = stage.App.Controller;
        var files = stage.Ar.Files;
        (files.url_upload, files.url_update, files.url_file_upload, files.url_obj_update) = (stage.Server.UploadUrl, stage.Server.UpdateUrl, stage.Server.FileUploadUrl, stage.Server.ObjectUpdateUrl);
        // Tracing: each round's allocator count and where resident memory is, and the mappings that grew.
        bool trace = Environment.GetEnvironmentVariable("FRAMELINK_SOAK_TRACE") == "1";
        Dictionary<string, long>? firstMappings = null;
        var samples = new List<Sample>();
        var warmup = new List<Sample>();
        var clock = Stopwatch.StartNew();
        int rounds = 0, made = 0, missed = 0, uploads = 0, uploadsFailed = 0, placements = 0, placementsFailed = 0;
        var frames = new List<double>();
        var work = new List<double>();
        var own = new List<double>();
        var stages = new FrameStages();
        stage.Loop.Stages = stages;
        var log = new FrameLog(stages, Environment.GetEnvironmentVariable("FRAMELINK_SOAK_FRAMES") == "1");
        bool Timed(Func<bool> condition, double seconds, string? doing = null)
        {
            if (doing is not null) log.Doing = doing;
            double until = stage.Scene.Clock.Time + seconds;
            while (stage.Scene.Clock.Time < until && !condition())
            {
                stage.Frame();
                frames.Add(stage.LastFrameMs);
                work.Add(stages.TotalMs);
                own.Add(FrameLog.OwnMs(stages));
                log.Add(frames[^1], stages.TotalMs);
            }
            return condition();
        }

        // Start-up ran its frames unpaced: the app clock starts from real time, or the first frame waits for it.
        stage.Resync();
        // The warm-up: one round per poster (every content type, an upload and a placement once),
        // so the first measured round comes after LibVLC's plugins and each decoder's first load.
        for (int i = 0; i < posters.Count; i++)
        {
            Round(i);
            warmup.Add(Sample.Now(clock.Elapsed.TotalSeconds, frames, work, own));
            Console.WriteLine($"warm-up round {i + 1}: {posters[i]}, resident {warmup[^1].ResidentMb:0} MB");
        }
        log = new FrameLog(stages, Environment.GetEnvironmentVariable("FRAMELINK_SOAK_FRAMES") == "1");
        (missed, uploads, uploadsFailed, placements, placementsFailed) = (0, 0, 0, 0, 0);
        clock.Restart();
        while (clock.Elapsed.TotalMinutes < minutes)
        {
            Round(rounds);
            rounds++;
            samples.Add(Sample.Now(clock.Elapsed.TotalSeconds, frames, work, own));
            Console.WriteLine($"round {rounds}: {posters[(rounds - 1) % posters.Count]}, resident {samples[^1].ResidentMb:0} MB");
            if (trace)
            {
                var heap = NativeMemory.Read();
                Console.WriteLine($"  C allocator: in use {heap?.InUseMb:0.0} MB (mapped {heap?.MappedMb:0.0}), held free {heap?.FreeHeldMb:0.0} MB; managed committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:0} MB");
                Console.WriteLine($"  {Startup.MemoryParts.Read()}");
                var gc = GC.GetGCMemoryInfo(GCKind.Any);
                Console.WriteLine($"  managed by generation after the last collection (size/fragmented MB): {string.Join(", ", gc.GenerationInfo.ToArray().Select(g => $"{g.SizeAfterBytes / 1048576.0:0}/{g.FragmentationAfterBytes / 1048576.0:0}"))}; collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
                firstMappings ??= NativeMemory.Mappings();
            }
        }
        if (firstMappings is not null)
        {
            Console.WriteLine("mappings grown since the first round:");
            foreach (var line in NativeMemory.Growth(firstMappings, NativeMemory.Mappings(), 15)) Console.WriteLine(line);
        }
        
        var cold = warmup[0];
        var first = samples[0];
        var warm = samples[Math.Min(samples.Count - 1, posters.Count - 1)];
        var last = samples[^1];
        var quarter = Math.Max(1, samples.Count / 4);
        double P(IEnumerable<Sample> part, double q)
        {
            var all = part.SelectMany(s => s.FrameMs).Order().ToList();
            return all.Count == 0 ? 0 : all[Math.Min(all.Count - 1, (int)(q * all.Count))];
        }
        Console.WriteLine($"{(stage.Window is null ? "headless, the CPU renderer" : "the window host, the window library's GL renderer")}; {warmup.Count} warm-up rounds (not counted), then");
        Console.WriteLine($"{rounds} rounds over {clock.Elapsed.TotalMinutes:0.0} min: {rounds - missed} scans with content ({missed} without), {rounds} list loads, {uploads} uploads and deletions ({uploadsFailed} failed), {placements} placements ({placementsFailed} failed)");
        Console.WriteLine($"resident memory, first measured round → last {first.ResidentMb:0} → {last.ResidentMb:0} MB (last/first {last.ResidentMb / first.ResidentMb:0.000}, peak {samples.Max(s => s.ResidentMb):0} MB); cold, the first warm-up round (before any content was shown) {cold.ResidentMb:0} MB (last/cold {last.ResidentMb / cold.ResidentMb:0.000}); after every poster once more (round {Math.Min(samples.Count, posters.Count)}) {warm.ResidentMb:0} → {last.ResidentMb:0} MB ({last.ResidentMb / warm.ResidentMb:0.000})");
        Console.WriteLine($"managed heap in use {first.ManagedMb:0} → {last.ManagedMb:0} MB ({last.ManagedMb / first.ManagedMb:0.000}); after a full collection at the end: {GC.GetTotalMemory(true) / 1024.0 / 1024.0:0} MB");
        Console.WriteLine($"open file handles {first.Handles} → {last.Handles} ({(double)last.Handles / first.Handles:0.000}); threads {first.Threads} → {last.Threads} ({(double)last.Threads / first.Threads:0.000})");
        Console.WriteLine($"frame time, first quarter: median {P(samples.Take(quarter), 0.5):0.0} ms, p99 {P(samples.Take(quarter), 0.99):0.0} ms; last quarter: median {P(samples.TakeLast(quarter), 0.5):0.0} ms, p99 {P(samples.TakeLast(quarter), 0.99):0.0} ms (budget 16.7 ms)");
        Console.WriteLine($"frame time, whole run (from when each frame was due to when it was shown; the wait before it left out, waking late kept): {FrameLog.Figures(samples.SelectMany(s => s.FrameMs))}");
        Console.WriteLine($"the frame loop's work per frame (the renderer's drawing included), whole run: {FrameLog.Figures(samples.SelectMany(s => s.WorkMs))}");
        Console.WriteLine($"the app's own work per frame (the renderer's drawing left out, the collector's pauses kept), whole run: {FrameLog.Figures(samples.SelectMany(s => s.OwnMs))}");
        Console.WriteLine($"the renderer's drawing per frame, whole run: {FrameLog.Figures(samples.SelectMany(s => s.WorkMs.Zip(s.OwnMs, (w, o) => w - o)))}");
        Console.WriteLine("frames whose work was over budget, by what the soak was doing (the phase that took most, or the collector):");
        foreach (var line in log.Summary()) Console.WriteLine(line);
        Console.WriteLine("every frame, by what the soak was doing: the renderer's drawing and the app's own work");
        foreach (var line in log.ByDoing()) Console.WriteLine(line);
        return 0;

        // One round: the main panel, an upload every fourth, the camera, a scan and its content, a look away, a placement every fourth.
        void Round(int round)
        {
            frames = [];
            work = [];
            own = [];
            var poster = posters[round % posters.Count];
            uic.OnOpenMainPanelClick();
            Timed(() => uic.mainPanel.ActiveInHierarchy && !uic.Overlay.RaycastTarget, 5, "main panel opening");
            Timed(() => false, 2, "main panel");
            if (round % 4 == 3)
            {
                if (Upload(made++)) uploads++;
                else uploadsFailed++;
            }
            uic.OnOpenCameraClick();
            Timed(() => stage.App.Nodes.Camera.Panel.ActiveInHierarchy && !uic.Overlay.RaycastTarget, 5, "camera opening");
            stage.LookAt(poster);
            Timed(() => false, 0.5, "camera");
            stage.Input.Hold("ScanButton");
            if (!Timed(() => stage.Ar.Presenter.IsContentShown, 20, "scanning until the content shows")) missed++;
            stage.Input.Release("ScanButton");
            Timed(() => false, 3, $"content showing ({Framelink.Ar.FilesManager.curType})");
            stage.LookAt(poster, yawOffset: 100);
            Timed(() => !stage.Ar.Root.ActiveSelf, 5, "looking away");
            if (round % 4 == 1)
            {
                if (Place()) placements++;
                else placementsFailed++;
            }
        }

        // A target of a picture of its own, made on the constructor and uploaded with its routine, then deleted.
        bool Upload(int seed)
        {
            var folder = Path.Combine(stage.PersistentPath, "soak");
            Directory.CreateDirectory(folder);
            var picture = Path.Combine(folder, $"target-{seed}.jpg");
            File.WriteAllBytes(picture, ImageCodec.EncodeJpeg(Squares(seed), 85));
            var record = new TargetObj { local = true, targetName = $"Soak {seed}", targetImagePath = picture, targetPreviewPath = picture, objType = "image", targetPicturePath = picture };
            uic.localTargets.Add(record);
            uic.selectedTargetObj = record;
            var tc = uic.targetConstructor!;
            (tc.editMode, tc.local, tc.shared) = (true, true, false);
            uic.newTargetPanel!.SetActive(true);
            Timed(() => false, 0.5, "constructor opening");
            tc.UploadTargetFirstTime();
            Timed(() => !files.isWriting, 60, "constructor uploading");
            bool uploaded = !files.isWriting && !uic.localTargets.Contains(record) && !uic.errorPopup.ActiveSelf && record.targetId != TargetObj.NotUploaded;
            if (uploaded)
            {
                uic.selectedTargetId = record.targetId;
                uic.DeleteUploadedOrSharedTarget(false);
                uploaded = Timed(() => uic.mainPanel.ActiveInHierarchy && !uic.loadingPopup.ActiveSelf, 20, "target deleting") && !uic.errorPopup.ActiveSelf;
            }
            uic.errorPopup.SetActive(false);
            uic.localTargets.Remove(record);
            File.Delete(picture);
            return uploaded;
        }

        // The robot placed on the floor in front of the device, a few seconds of it, and placement left.
        bool Place()
        {
            stage.Input.Click("ShowCharacterOnSurface0");
            stage.Camera.Device.Place(new Vector3(0, 1.5f, 0.8f), 0, -45);
            bool placed = Timed(() => stage.Input.IsShown("worldRoot") && uic.curSurfaceCharacter is not null, 10, "placement starting");
            Timed(() => false, 2, "placement showing");
            stage.Input.Click("BackFromSurface");
            placed &= Timed(() => uic.mainPanel.ActiveInHierarchy && !uic.Overlay.RaycastTarget, 5, "placement leaving") && uic.TouchRoot!.Children.Count == 0;
            return placed;
        }
    }

    static Texture Squares(int seed)
    {
        var picture = new Texture(384, 512);
        var random = new Random(seed);
        for (int i = 0; i < 200; i++)
        {
            var c = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1);
            int x0 = random.Next(384), y0 = random.Next(512);
            for (int y = y0; y < Math.Min(512, y0 + 40); y++)
                for (int x = x0; x < Math.Min(384, x0 + 40); x++) picture.SetPixel(x, y, c);
        }
        return picture;
    }

    sealed record Sample(double At, double ResidentMb, double ManagedMb, int Handles, int Threads, List<double> FrameMs, List<double> WorkMs, List<double> OwnMs)
    {
        public static Sample Now(double at, List<double> frames, List<double> work, List<double> own)
        {
            using var self = Process.GetCurrentProcess();
            return new Sample(at, self.WorkingSet64 / 1024.0 / 1024.0, GC.GetTotalMemory(false) / 1048576.0, Directory.GetFiles("/proc/self/fd").Length, self.Threads.Count, frames, work, own);
        }
    }
}
