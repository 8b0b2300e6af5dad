namespace Framelink.Platform.Media;

/// <summary>
/// One decoded video frame in RGBA, top row first. <see cref="Time"/> counts on across loops
/// (the first frame of the second pass has the time of the first pass's length), so a player can
/// keep one clock for the whole playback.
/// </summary>
public sealed record VideoFrame(byte[] Rgba, int Width, int Height, int Index, int Pass, double Time);
