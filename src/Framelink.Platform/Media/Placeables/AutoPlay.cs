using Framelink.Platform.Media.Animations;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Media.Placeables;

/// <summary>Plays one clip of the node's <see cref="Animation"/> when the node starts, as a character's resting state.</summary>
public sealed class AutoPlay : Component
{
    public string ClipName { get; set; } = "";

    protected internal override void OnStart() => Node.GetComponent<Animation>()?.Play(ClipName);
}
