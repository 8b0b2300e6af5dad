using Framelink.Platform.Media;
using Framelink.Platform.Scene;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Ar;

/// <summary>
/// Decodes <see cref="gifFilepath"/> in the background each time its node becomes active and
/// plays the clip in <see cref="clipPlayer"/> in a loop; the player stays hidden while decoding
/// and after a failed decode.
/// </summary>
public sealed class GifDecodeAndPlay : Component
{
    public string gifFilepath = "";
    public GifClipPlayer? clipPlayer;
    public ILogger log = NullLogger.Instance;

    // A decode started by an earlier activation must not replace the clip of a later one.
    int generation;

    protected override void OnEnable()
    {
        clipPlayer?.Node.SetActive(false);
        DecodeGifImage();
    }

    public void DecodeGifImage()
    {
        int mine = ++generation;
        GifDecoder.Decode(gifFilepath, 0, ThreadPriority.Normal, clip => OnDecoded(clip, mine), Scene.Dispatcher, log);
    }

    void OnDecoded(GifClip? clip, int decode)
    {
        if (decode != generation || IsDestroyed) return;
        if (clip is null)
        {
            log.LogWarning("The decoding failed");
            return;
        }
        if (clipPlayer is null) return;
        clipPlayer.Node.SetActive(true);
        clipPlayer.Play(clip, 0, true);
    }
}
