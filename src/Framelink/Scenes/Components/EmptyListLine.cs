using Framelink.Platform.Scene;

namespace Framelink.Scenes;

/// <summary>Shows a line of text while a list has no rows.</summary>
public sealed class EmptyListLine : Component
{
    public Node list = null!;
    public Node line = null!;

    protected override void OnUpdate()
    {
        bool empty = true;
        foreach (var row in list.Children)
            if (row.ActiveSelf && !row.IsDestroyed) { empty = false; break; }
        if (line.ActiveSelf != empty) line.SetActive(empty);
    }
}
