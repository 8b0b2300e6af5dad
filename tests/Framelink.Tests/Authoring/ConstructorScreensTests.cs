/*
 * Draws the constructor with the software renderer and compares single pixels with palette colours
 * in new, local, uploaded and shared modes, and also opens the model list. Each test gets its own
 * server and rig, and the server returns three models for the list and an empty result for
 * anything else. A test saves a poster through Captured, sets the selection and flags, then calls
 * Reopen so the panel picks them up. Shot follows, and pixels are read after it because it runs
 * the frames in which the screen settles.
 */
using System.Numerics;
using Framelink.Authoring;
using Framelink.Library;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Scenes;
using Framelink.Tests.Backend;

namespace Framelink.Tests.Authoring;

/// <summary>
/// The constructor's screens drawn with the software renderer, checked on real pixels; with
/// FRAMELINK_SHOTS set to a folder each is saved there as a PNG (the pictures in docs/screens).
/// </summary>
[Collection(SignInState.Name)]
public sealed class ConstructorScreensTests : IAsyncLifetime
{
    /// <summary>
    /// Null when the variable is unset, in which case Shot still advances the frames but writes no
    /// file.
    /// </summary>
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("FRAMELINK_SHOTS");
    const string Png1x1 = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";
    ScriptedHttpServer server = null!;
    AuthoringRig rig = null!;

    public Task InitializeAsync()
    {
        // Only the first model has a preview, so the list is drawn with both a decoded picture and
        // tiles without one.
        server = new ScriptedHttpServer(r => ScriptedAnswer.Json(r.Path == "/objects/list3d"
            ? $$"""{"data":[{"id":1,"archive":"a","previewBase64":"{{Png1x1}}"},{"id":2,"archive":"b","previewBase64":null},{"id":3,"archive":"c","previewBase64":null}]}"""
            : """{"resultStatus":"ok","data":[]}"""));
        // Without render the rig leaves Renderer null, and PixelAt could not read anything.
        rig = new AuthoringRig(server.BaseUrl, render: true);
        rig.Uic.OpenUI();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await rig.DisposeAsync();
        await server.DisposeAsync();
    }

    TargetConstructor Tc => rig.Tc;

    /// <summary>A textured poster as the shutter would have saved it, made the current picture.</summary>
    string Captured(int seed)
    {
        // A fixed seed repeats the same poster on each run, which keeps its star rating stable
        // enough to assert.
        var random = new Random(seed);
        var t = new Texture(397, 492);
        t.Fill(new Color(0.96f, 0.94f, 0.9f, 1));
        // The squares are 12 to 69 pixels wide and clipped at the border: one starting at x = 390
        // fills only columns 390 to 396.
        for (int k = 0; k < 120; k++)
        {
            var c = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1);
            int x0 = random.Next(397), y0 = random.Next(492), s = random.Next(12, 70);
            for (int y = y0; y < Math.Min(492, y0 + s); y++)
                for (int x = x0; x < Math.Min(397, x0 + s); x++) t.SetPixel(x, y, c);
        }
        // The seed is part of the name, so several posters in one test do not overwrite each
        // other.
        var path = Path.Combine(rig.Persistent, $"captured-{seed}.jpg");
        File.WriteAllBytes(path, ImageCodec.EncodeJpeg(t, 85));
        (rig.Files.curTexture, rig.Files.curPreview, rig.Files.curTexturePath, rig.Files.curPreviewPath) = (t, t, path, path);
        return path;
    }

    void Reopen()
    {
        rig.Uic.newTargetPanel!.SetActive(false);
        rig.Uic.newTargetPanel.SetActive(true);
        rig.Shell.Host.Step();
    }

    /// <summary>A pixel inside the control's left part, clear of its label or icon.</summary>
    Color PixelAt(Node node, bool centre = false)
    {
        var r = node.GetComponent<RectTransform>()!.WorldRect;
        var pixel = new Texture(1, 1);
        // The offset is taken from the shorter side: a 200 × 60 button is sampled 18 pixels from
        // its left edge, at half height.
        float x = centre ? r.X + r.Width / 2 : r.X + Math.Min(r.Width, r.Height) * 0.3f;
        rig.Renderer!.ReadPixels((int)x, (int)(r.Y + r.Height / 2), 1, 1, pixel);
        return pixel.GetPixel(0, 0);
    }

    void Shot(string name)
    {
        // This wait is needed even when nothing is saved, because the pixel checks after a shot
        // rely on finished transitions.
        rig.RunSeconds(0.8);
        if (ShotsFolder is not null) rig.Renderer!.SavePng(Path.Combine(ShotsFolder, name + ".png"));
    }

    /// <summary>
    /// Each channel may differ by just under 0.1, about 25 of 255 levels; alpha is not compared.
    /// </summary>
    static bool Close(Color a, Color b) => Math.Abs(a.R - b.R) < 0.1f && Math.Abs(a.G - b.G) < 0.1f && Math.Abs(a.B - b.B) < 0.1f;

    [Fact]
    public void A_new_target_shows_its_picture_rated_in_stars_while_frames_go_on_then_the_picked_content()
    {
        rig.Click("OpenPanelCreateTarget");
        rig.Shell.Host.Step();
        // The poster is made after the panel first opened, so it takes the Reopen below to start
        // its rating.
        Captured(3);
        Reopen();
        var view = Tc.qualityView!;
        Assert.True(view.IsRating);
        double start = rig.Shell.Now;
        Assert.True(rig.Pump(() => view.Shown is not null, 10));
        // The rating runs on a worker: the frame loop kept stepping meanwhile.
        Assert.True(rig.Shell.Now > start);
        Assert.True(view.Shown!.Stars >= 4, view.Shown.ToString());
        Tc.SelectModel(4, "http://h/m.zip", null);
        Shot("constructor-new");
        Assert.True(Close(PixelAt(view.stars[0].Node, centre: true), Palette.Accent), $"the first star is {PixelAt(view.stars[0].Node, centre: true)}");
        Assert.True(Close(PixelAt(rig.Shell.Harness.Find("SaveLocalTarget")), Palette.Accent));

        Tc.qualityView!.Rate(null);
        rig.Uic.OpenModelPanel();
        // The list comes over HTTP, so frames are pumped until the panel appears instead of for a
        // fixed time.
        Assert.True(rig.Pump(() => rig.Shown("modelListPanel")));
        Shot("model-list");
    }

    [Fact]
    public void Each_edit_mode_draws_its_header_and_controls()
    {
        var record = new TargetObj { targetName = "Corner café", local = true, objType = "video", targetImagePath = Captured(5), targetPreviewPath = rig.Files.curPreviewPath! };
        rig.Uic.selectedTargetObj = record;
        (Tc.editMode, Tc.local, Tc.shared) = (true, true, false);
        Reopen();
        Assert.True(rig.Pump(() => Tc.qualityView!.Shown is not null, 10));
        Shot("constructor-local");
        Assert.True(Close(PixelAt(rig.Shell.Harness.Find("UploadTargetFirstTime")), Palette.Success));

        record = new TargetObj { targetName = "Spring poster", objType = "gif", targetId = 9 };
        // Active and Private are set before reopening so that the switches are drawn on; the
        // accent-coloured track checks the first of them.
        rig.Uic.selectedTargetObj = record;
        (Tc.editMode, Tc.local, Tc.shared, Tc.Active, Tc.Private) = (true, false, false, true, true);
        Captured(6);
        Reopen();
        // The settings are on the second page; skipping the animation puts it in place at once.
        Tc.vertSnap.GoToPage(1, animate: false);
        Shot("constructor-settings");
        Assert.True(Close(PixelAt(rig.Shell.Harness.Find("ChangeActive").Find("Track")!), Palette.Accent));
        // Back to the first page, so the shared view is not opened on the settings page.
        Tc.vertSnap.GoToPage(0, animate: false);

        rig.Uic.selectedTargetObj = new TargetObj { targetName = "From a friend", shared = true, emailFrom = "ann@example.org", objType = "3d" };
        (Tc.editMode, Tc.local, Tc.shared) = (true, false, true);
        Captured(7);
        Reopen();
        Shot("constructor-shared");
        Assert.True(Close(PixelAt(rig.Shell.Harness.Find("RemoveTarget")), Palette.AccentTint));
    }
}
