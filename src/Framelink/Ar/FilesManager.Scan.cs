using System.Collections;
using Framelink.Platform.Routines;

namespace Framelink.Ar;

public sealed partial class FilesManager
{
    /// <summary>The scan button is held (set by the press; cleared by the release and by the loop once a target is tracked).</summary>
    public bool runScan;

    public TargetObjectManager? targetManager;

    /// <summary>Pause between the end of one scan attempt and the start of the next, in real seconds.</summary>
    public const double AttemptPause = 2.0;

    // Each press's loop; a loop whose press was released and followed by a new one ends, so one loop runs per press.
    int scanLoop;

    /// <summary>Attempts started by the scan loop since the component was made (for tools and tests).</summary>
    public int AttemptsStarted { get; private set; }

    /// <summary>Press of the scan button: starts one scan loop per press.</summary>
    public void OnScanButtonHold()
    {
        if (runScan) return;
        runScan = true;
        scanningImage?.Node.SetActive(true);
        StartRoutine(OnScanButtonHoldEnum(++scanLoop));
    }

    /// <summary>Release of the scan button: the running loop notices at its next check; an attempt under way runs to its end.</summary>
    public void OnScenButtonUp()
    {
        runScan = false;
        scanningImage?.Node.SetActive(false);
    }

    /// <summary>The watcher's current image target exists and is tracked (its node is active).</summary>
    public static bool IsTracked => TargetOnTheFly.curImageTarget is { IsDestroyed: false, ActiveInHierarchy: true };

    IEnumerator OnScanButtonHoldEnum(int loop)
    {
        yield return Wait.EndOfFrame;
        while (true)
        {
            if (!runScan || IsTracked || loop != scanLoop) yield break;
            // An attempt of an earlier press may still be under way; attempts never overlap.
            while (isWriting) yield return null;
            if (!runScan || loop != scanLoop) yield break;

            targetManager?.Clear();
            if (targetManager is not null) targetManager.downloaded = false;
            ClearPaths();
            ClearAllImageFiles();
            imageManager?.ClearAllTarget();
            if (targetManager is not null) targetManager.local = false;

            AttemptsStarted++;
            StartTakePhoto();
            while (isWriting) yield return null;
            yield return Wait.RealSeconds(AttemptPause);

            if (loop != scanLoop) yield break;
            if (IsTracked || !runScan)
            {
                runScan = false;
                yield break;
            }
        }
    }
}
