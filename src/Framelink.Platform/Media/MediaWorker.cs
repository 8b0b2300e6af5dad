namespace Framelink.Platform.Media;

/// <summary>The background worker that decodes GIFs and loads models, one long-lived thread a priority.</summary>
internal static class MediaWorker
{
    public const string Name = "Media decode";
}
