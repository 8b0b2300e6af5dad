using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ui;

/// <summary>
/// Turns the canvases into 2D draw commands: canvases by sort order, then their active graphics
/// in tree order (a child draws over its parent, a later sibling over an earlier one).
/// Components that clip their children implement <see cref="IClipper"/>.
/// </summary>
public static class UiDrawer
{
    [ThreadStatic] static List<Canvas>? canvases;

    public static void Collect(Scene.Scene scene, DrawList list)
    {
        var found = canvases ??= new();
        found.Clear();
        foreach (var root in scene.Roots) FindCanvases(root, found);
        found.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        foreach (var canvas in found)
        {
            var size = canvas.Node.Scene?.Services.Get<IScreen>();
            if (size is not null) canvas.SetScreenSize(size.Width, size.Height);
            if (canvas.Backdrop is { } backdrop && canvas.Area.Width < canvas.ScreenWidth)
            {
                var area = canvas.Area;
                list.Rect(new RectF(0, 0, area.X, canvas.ScreenHeight), backdrop);
                list.Rect(new RectF(area.XMax, 0, canvas.ScreenWidth - area.XMax, canvas.ScreenHeight), backdrop);
            }
            DrawNode(canvas.Node, list, scene.Errors);
        }
    }

    static void FindCanvases(Node node, List<Canvas> into)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.GetComponent<Canvas>() is { } c) { into.Add(c); return; }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) FindCanvases(children[i], into);
    }

    static void DrawNode(Node node, DrawList list, SceneErrors errors)
    {
        if (!node.ActiveInHierarchy) return;
        IClipper? clipper = null;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Graphic g && g.IsActiveAndEnabled)
            {
                try { g.Draw(list); }
                catch (Exception e) { errors.Report(e, g); }
            }
            if (c is IClipper cl && c.IsActiveAndEnabled) clipper = cl;
        }
        if (clipper is not null) list.PushClip(clipper.ClipRect);
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], list, errors);
        if (clipper is not null) list.PopClip();
    }
}

/// <summary>A component whose node's children are drawn only inside <see cref="ClipRect"/> (window pixels, top-left origin).</summary>
public interface IClipper
{
    RectF ClipRect { get; }
}
