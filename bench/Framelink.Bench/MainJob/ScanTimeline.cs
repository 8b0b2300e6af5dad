using Framelink.Ar;
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Graphics;

namespace Framelink.Bench.MainJob;

/// <summary>
/// When each step of one scan was first seen, in real seconds after the press, read from the
/// scene every frame: the capture (a new target picture), the search (the similarity shown), the
/// info (the recognized picture shown), the registration (the new target analysed), the first
/// track (the content root shown), the download (content downloaded) and the content on screen.
/// </summary>
sealed class ScanTimeline
{
    public static readonly string[] Steps = ["capture", "search", "info", "registration", "first track", "download"];

    readonly double[] marks = new double[Steps.Length + 1];
    readonly Texture? captureBefore;
    int reached;

    public ScanTimeline(ScanStage stage)
    {
        Array.Fill(marks, double.NaN);
        captureBefore = stage.Ar.Files.curTexture;
        stage.Ar.Files.textPercent!.Text = "";
        stage.Ar.Files.img!.Sprite = null;
    }

    public bool Done => reached > Steps.Length;

    /// <summary>Marks every step that became true this frame; steps are taken in order.</summary>
    public void Observe(ScanStage stage, double sincePress)
    {
        var files = stage.Ar.Files;
        while (reached <= Steps.Length && Reached(reached, stage, files))
            marks[reached++] = sincePress;
    }

    bool Reached(int step, ScanStage stage, FilesManager files) => step switch
    {
        0 => files.curTexture is not null && files.curTexture != captureBefore,
        1 => files.textPercent!.Text.Length > 0,
        2 => files.img!.Sprite is not null,
        3 => TargetOnTheFly.curImageTarget?.GetComponent<ImageTarget>() is { Status: not TargetStatus.Analysing },
        4 => stage.Ar.Root.ActiveSelf,
        5 => stage.Ar.TargetManager.downloaded,
        _ => stage.Ar.Presenter.IsContentShown,
    };

    /// <summary>Seconds each step took after the one before it (the press for the capture); the last entry is the content appearing after the download.</summary>
    public double[] Durations()
    {
        var d = new double[marks.Length];
        for (int i = 0; i < marks.Length; i++) d[i] = marks[i] - (i == 0 ? 0 : marks[i - 1]);
        return d;
    }

    public double Total => marks[^1];
}
