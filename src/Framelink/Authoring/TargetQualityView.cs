using Framelink.Platform.Ar.Quality;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Threading;
using Framelink.Platform.Ui;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Authoring;

/// <summary>
/// Five stars and one line of advice under the target picture: how well the tracker will find
/// it. The rating runs on a worker; the frame goes on while it runs, and a rating finished after
/// another picture was chosen is dropped.
/// </summary>
public sealed class TargetQualityView : Component
{
    public Image[] stars = [];
    public Label advice = null!;
    public Func<string, string> translate = t => t;
    public Color earned = Color.FromHex("#4C4DF5"), unearned = Color.FromHex("#E4E6EE"), warning = Color.FromHex("#E5484D"), secondary = Color.FromHex("#6B7080");
    public ILogger log = NullLogger.Instance;

    string? ratedPath;
    int generation;

    /// <summary>The rating shown now; null while none is (or while one is being made).</summary>
    public TargetQuality? Shown { get; private set; }

    public bool IsRating { get; private set; }

    /// <summary>Rates the picture file at <paramref name="path"/>, unless it is the one shown already; none hides the row.</summary>
    public void Rate(string? path)
    {
        if (path is null || !File.Exists(path))
        {
            generation++;
            ratedPath = null;
            Shown = null;
            IsRating = false;
            Node.SetActive(false);
            return;
        }
        if (path == ratedPath) return;
        ratedPath = path;
        int mine = ++generation;
        Shown = null;
        IsRating = true;
        Node.SetActive(true);
        Paint(0, secondary);
        advice.Text = translate("Checking how well it tracks…");
        advice.Color = secondary;
        BackgroundWork.Run("target rating", () => TargetQualityAnalyzer.Rate(File.ReadAllBytes(path))).ThenOnMainThread(Scene.Dispatcher, t =>
        {
            if (mine != generation || IsDestroyed) return;
            IsRating = false;
            if (!t.IsCompletedSuccessfully)
            {
                log.LogWarning("Rating {Path} failed: {Error}", path, t.Exception?.GetBaseException().Message);
                Node.SetActive(false);
                return;
            }
            Show(t.Result);
        });
    }

    void Show(TargetQuality quality)
    {
        Shown = quality;
        Paint(quality.Stars, earned);
        advice.Text = translate(quality.Advice);
        advice.Color = quality.Stars <= 2 ? warning : secondary;
        log.LogInformation("Target picture rated {Stars} stars ({Keypoints} keypoints, coverage {Coverage:0.00}, {Views} views found)",
            quality.Stars, quality.Keypoints, quality.Coverage, quality.ViewsFound);
    }

    void Paint(int count, Color on)
    {
        for (int i = 0; i < stars.Length; i++) stars[i].Color = i < count ? on : unearned;
    }
}
