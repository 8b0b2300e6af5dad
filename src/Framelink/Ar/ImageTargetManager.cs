using Framelink.Platform.Ar.Components;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Scene;

namespace Framelink.Ar;

/// <summary>
/// The registry of image targets: turns every listed image file of the app files directory into
/// an image target of <see cref="Tracker"/>, each on a new root node named like it, and destroys
/// them all on request. Main thread only.
/// </summary>
public sealed class ImageTargetManager : Component
{
    public FilesManager? PathManager;
    public ArImageTracker? Tracker;
    public Dictionary<string, ImageTarget> imageTargetDic = new();

    protected override void OnStart()
    {
        PathManager ??= FindComponent<FilesManager>();
        LoadTarget();
    }

    /// <summary>Registers the listed files whose names are not registered yet, in listing order.</summary>
    public void LoadTarget()
    {
        if (PathManager is null) return;
        Register(PathManager.GetImageFiles());
    }

    /// <summary>Registers the entries of a listing (name → path) not yet known; the last one becomes the current image target.</summary>
    public void Register(IReadOnlyDictionary<string, string> listing)
    {
        ImageTarget? current = null;
        foreach (var (name, path) in listing)
        {
            if (imageTargetDic.ContainsKey(name)) continue;
            var node = Scene.CreateNode(name);
            var definition = new ImageTargetDefinition(path.Replace('\\', '/'), name, 1.0f);
            var target = node.AddComponent(new ImageTarget(definition, Tracker));
            imageTargetDic[name] = target;
            TargetOnTheFly.curImageTarget = node;
            current = target;
        }
        // Only the current image target is ever followed or asked about; the others need not be searched.
        if (current is not null) current.Tracker?.SearchOnly(current);
    }

    /// <summary>Destroys every registered target's node (at the end of the frame) and forgets them.</summary>
    public void ClearAllTarget()
    {
        foreach (var target in imageTargetDic.Values) target.Node.Destroy();
        imageTargetDic = new Dictionary<string, ImageTarget>();
    }
}
