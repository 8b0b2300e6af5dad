namespace Framelink.Platform.Ar.Tracking;

public enum TargetStatus
{
    /// <summary>The picture file is still being read and analysed.</summary>
    Analysing,

    /// <summary>The file could not be read or has too little in it to track; the target is never tracked.</summary>
    Unusable,

    /// <summary>Ready, but not in view.</summary>
    NotTracked,

    /// <summary>Found in the last processed frame; the observation carries its pose.</summary>
    Tracked,
}
