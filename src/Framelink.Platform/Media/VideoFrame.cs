namespace Framelink.Platform.Media;

/// <summary>
/// One decoded video frame in RGBA, top row first: its index within its pass (<see cref="Pass"/>
/// counts loops), the stream's time in seconds, and the LibVLC clock time it was due on screen.
/// </summary>
public sealed record VideoFrame(byte[] Rgba, int Width, int Height, int Index, int Pass, double Time, long DueAt);
