/*
 * Measures what a large upload costs the app in frame time. Run starts the backend, signs in,
 * builds the app on a headless host and times three situations in turn: the idle constructor, the
 * same screen under the loading popup, and the upload itself. SignIn supplies the token and
 * LocalTarget the files and record to send; Frames collects the step times that Pct and Row reduce
 * to the report. The token sits in a static field of UiController, so runs must not overlap.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Framelink.Library;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;
using Framelink.Settings;
using Framelink.Platform.Hosting.Software;
using Framelink.Platform.Media;
using Framelink.Scenes;
using Framelink.Server;
using Framelink.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Authoring.Bench;

/// <summary>
/// A 60 MB video (near the backend's 64 MB limit) uploaded from the constructor with the app as
/// it ships (headless host, software renderer, the companion backend on loopback): frame times
/// while it goes, against the same screen under the loading popup with nothing sent, and against
/// the constructor alone.
/// </summary>
public static class UploadBench
{
    const int VideoBytes = 60 * 1024 * 1024, BaselineFrames = 240;

    public static async Task Run(StringBuilder report)
    {
        var data = Directory.CreateTempSubdirectory("framelink-upload-bench-").FullName;
        // The server's and the app's data both live under the one temporary folder, so a single
        // delete at the end removes them.
        var server = await CompanionServer.StartAsync(new CompanionServerOptions { DataDirectory = Path.Combine(data, "server"), SeedDemoContent = false });
        try
        {
            var token = await SignIn(server);
            var host = new HeadlessHost(540, 960);
            using var renderer = new SoftwareRenderer();
            host.Renderer = renderer;
            var settings = new FramelinkSettings { ApiHost = server.BaseUrl, StorageRoot = Path.Combine(data, "app") };
            var app = FramelinkApp.Build(host.Scene, settings, null, BackendAddresses.FromSettings(settings));
            var room = VirtualRoom.Create(NullLogger.Instance);
            using var camera = new VirtualCamera(room, new VirtualCameraOptions(), NullLogger.Instance);
            var dirs = app.Directories;
            var ar = ArScene.Attach(host.Scene, app, camera, new ArContentSettings(dirs.AppFilesPath, dirs.PersistentDataPath, server.SearchUrl, server.InfoUrl), NullLoggerFactory.Instance);
            (ar.Files.url_upload, ar.Files.url_update, ar.Files.url_file_upload, ar.Files.url_obj_update) = (server.UploadUrl, server.UpdateUrl, server.FileUploadUrl, server.ObjectUpdateUrl);
            UiController.access_token = token;
            var uic = app.Controller;
            host.Step();

            var record = LocalTarget(dirs.PersistentDataPath);
            // The same object goes into the list and becomes the selection; the success test after
            // the upload looks for it in that list.
            uic.localTargets.Add(record);
            uic.selectedTargetObj = record;
            var tc = uic.targetConstructor!;
            (tc.editMode, tc.local, tc.shared) = (true, true, false);
            uic.OpenUI();
            uic.newTargetPanel!.SetActive(true);
            host.Step(30);

            var constructorOnly = Frames(host, BaselineFrames, () => true);
            // Showing the popup with nothing sent puts its drawing cost into the baseline, so the
            // comparison with the upload leaves the cost of sending. The 40 steps that follow are
            // not timed.
            uic.ShowLoadingPopup(LoadingStyle.Blurred);
            host.Step(40);
            var underPopup = Frames(host, BaselineFrames, () => true);
            uic.loadingPopup.SetActive(false);
            host.Step(5);

            var progress = new SortedSet<int>();
            var view = host.Scene.FindComponent<UploadProgressView>()!;
            var wall = Stopwatch.StartNew();
            // Called between frames: work it does before returning counts towards the wall time
            // but not towards a frame.
            tc.UploadTargetFirstTime();
            // The condition runs before each step, so it also samples the shown percentage once
            // per frame, skipping negative values. isWriting must be true by the first check,
            // since an empty list would make Max below throw. The 300 s limit ends a stuck upload,
            // but is tested only between frames.
            var uploading = Frames(host, int.MaxValue, () =>
            {
                if (view.ShownPercent >= 0) progress.Add(view.ShownPercent);
                return ar.Files.isWriting && wall.Elapsed.TotalSeconds < 300;
            });
            double seconds = wall.Elapsed.TotalSeconds;
            int slowest = uploading.IndexOf(uploading.Max());
            // Success needs both signs: the record has left the local list and no error popup is
            // active. A run stopped by the time limit with the record still listed is reported as
            // failed.
            bool uploaded = !uic.localTargets.Contains(record) && !uic.errorPopup.ActiveSelf;

            report.AppendLine($"## Upload of a {VideoBytes >> 20} MB video, headless host with the software renderer, backend on loopback");
            report.AppendLine();
            report.AppendLine("| frames | count | median | p90 | p99 | max |");
            report.AppendLine("|---|---|---|---|---|---|");
            Row(report, "constructor, idle", constructorOnly);
            Row(report, "constructor under the loading popup, nothing sent (baseline)", underPopup);
            Row(report, "during the upload", uploading);
            report.AppendLine();
            report.AppendLine($"During the upload against the baseline: median {Pct(uploading, 0.5) / Pct(underPopup, 0.5):0.00}×, p99 {Pct(uploading, 0.99) / Pct(underPopup, 0.99):0.00}×; " +
                $"against the idle constructor: median {Pct(uploading, 0.5) / Pct(constructorOnly, 0.5):0.00}×.");
            report.AppendLine($"Slowest frame: {slowest + 1} of {uploading.Count} ({uploading[slowest]:0.0} ms); the last one is the success step (the local list rewritten in the object store, the panel closed, the main panel's page reloaded).");
            report.AppendLine($"Upload {(uploaded ? "succeeded" : "FAILED: " + uic.errorText.Text)} in {seconds:0.0} s; progress shown at {progress.Count} distinct percentages, last {(progress.Count > 0 ? progress.Max : -1)} %.");
            report.AppendLine();
            // Done here, before the finally block, so that the app shuts down while its backend
            // still runs.
            await app.DisposeAsync();
        }
        finally
        {
            UiController.access_token = null;
            // The server stops before the folder is deleted because its data directory lies inside
            // it.
            await server.StopAsync();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Steps the host until max times are held or go returns false. The count is tested first, so
    /// go is not called once the list is full, and go runs outside the clock, so its own cost is
    /// not in the times.
    /// </summary>
    static List<double> Frames(HeadlessHost host, int max, Func<bool> go)
    {
        var times = new List<double>();
        var clock = new Stopwatch();
        while (times.Count < max && go())
        {
            clock.Restart();
            host.Step();
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    /// <summary>
    /// Takes the value at index q × count, rounded down: of 240 times, 0.5 picks index 120 and 0.99
    /// index 237. Min keeps q = 1 in range, and an empty list gives NaN. It sorts a copy, so the
    /// frame order that the slowest frame's index relies on stays intact.
    /// </summary>
    static double Pct(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }

    /// <summary>
    /// Max throws on an empty list, hence the 0 there, while the percentiles show NaN.
    /// </summary>
    static void Row(StringBuilder report, string name, List<double> t) =>
        report.AppendLine($"| {name} | {t.Count} | {Pct(t, 0.5):0.00} ms | {Pct(t, 0.9):0.00} ms | {Pct(t, 0.99):0.00} ms | {(t.Count > 0 ? t.Max() : 0):0.00} ms |");

    static TargetObj LocalTarget(string folder)
    {
        Directory.CreateDirectory(folder);
        var picture = new Texture(384, 512);
        var random = new Random(5);
        for (int i = 0; i < 200; i++)
        {
            var c = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1);
            // Squares that start near the right or bottom edge are cut by Min in the loops: x0 =
            // 370 leaves 14 columns.
            int x0 = random.Next(384), y0 = random.Next(512);
            for (int y = y0; y < Math.Min(512, y0 + 40); y++)
                for (int x = x0; x < Math.Min(384, x0 + 40); x++) picture.SetPixel(x, y, c);
        }
        var target = Path.Combine(folder, "target.jpg");
        File.WriteAllBytes(target, ImageCodec.EncodeJpeg(picture, 85));
        // An MP4 as far as the backend looks (its "ftyp" box), then noise: nothing compresses it on the way.
        var video = Path.Combine(folder, "big.mp4");
        var bytes = new byte[VideoBytes];
        // The noise comes first and the 12 header bytes are copied over its start; the other way
        // round the noise would erase them.
        new Random(9).NextBytes(bytes);
        "\0\0\0\u0018ftypmp42"u8.ToArray().CopyTo(bytes, 0);
        File.WriteAllBytes(video, bytes);
        return new TargetObj { local = true, targetName = "Big video", targetImagePath = target, targetPreviewPath = target, objType = "video", videoPath = video };
    }

    /// <summary>
    /// Gets an access token in three posts whose order matters: the request creates a sign-up code,
    /// the confirmation returns it, and only then is the token asked for. The code is read straight
    /// from the server object, and the same email and device id go through all three.
    /// </summary>
    static async Task<string> SignIn(CompanionServer server)
    {
        using var http = new HttpClient();
        const string email = "bench@example.com", device = "bench-device";
        async Task<string> Post(string path, params (string, string)[] fields)
        {
            using var r = await http.PostAsync(server.BaseUrl + path, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
            // A refused post throws, which ends the benchmark before anything is measured.
            r.EnsureSuccessStatusCode();
            return await r.Content.ReadAsStringAsync();
        }
        var settings = new FramelinkSettings();
        await Post("/signup/request", ("email", email), ("device_id", device), ("device_name", "Bench"), ("device_os", "Linux"));
        await Post("/signup/confirm", ("email", email), ("device_id", device), ("verify_code", server.LatestCode(email)!));
        var token = await Post("/oauth2/token", ("email", email), ("device_id", device), ("grant_type", "password"), ("client_id", settings.ClientId), ("client_secret", settings.ClientSecret));
        return JsonDocument.Parse(token).RootElement.GetProperty("access_token").GetString()!;
    }
}
