namespace Framelink.Platform.Media;

public enum VideoStreamState
{
    Opening,
    Playing,
    /// <summary>Every frame is decoded and looping is off.</summary>
    Ended,
    /// <summary>The source did not open or stopped decoding; see the log.</summary>
    Failed,
}
