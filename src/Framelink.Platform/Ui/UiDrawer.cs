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
            DrawNode(canvas.Node, list);
        }
    }

    static void FindCanvases(Node node, List<Canvas> into)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.GetComponent<Canvas>() is { } c) { into.Add(c); return; }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) FindCanvases(children[i], into);
    }

    static void DrawNode(Node node, DrawList list, RectF? clip = null)
    {
        if (!node.ActiveInHierarchy) return;
        if (clip is { } bounds && node.GetComponent<RectTransform>() is { ContainsChildren: true } own && !Overlaps(own.ScreenRect, bounds)) return;
        IClipper? clipper = null;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is Graphic g && g.IsActiveAndEnabled && (clip is not { } r || MayShow(g, r))) g.Draw(list);
            if (c is IClipper cl && c.IsActiveAndEnabled) clipper = cl;
        }
        var childClip = clip;
        if (clipper is not null)
        {
            list.PushClip(clipper.ClipRect);
            childClip = clip is { } outer ? outer.Intersect(clipper.ClipRect) : clipper.ClipRect;
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], list, childClip);
        if (clipper is not null) list.PopClip();
    }

    /// <summary>
    /// False when the graphic lies wholly outside the clip, so a long scroll list costs only its
    /// visible rows. A turned graphic counts with the circle around it; a label may run past its
    /// box sideways, so only rows above or below the clip drop it.
    /// </summary>
    static bool MayShow(Graphic g, RectF clip)
    {
        var r = g.Rect.ScreenRect;
        if (g is Image image && image.ScreenRotation() != 0)
        {
            float half = MathF.Sqrt(r.Width * r.Width + r.Height * r.Height) / 2;
            var c = r.Center;
            r = new RectF(c.X - half, c.Y - half, 2 * half, 2 * half);
        }
        if (r.YMax < clip.Y || r.Y > clip.YMax) return false;
        return g is Label || (r.XMax >= clip.X && r.X <= clip.XMax);
    }

    static bool Overlaps(RectF r, RectF clip) => r.YMax >= clip.Y && r.Y <= clip.YMax && r.XMax >= clip.X && r.X <= clip.XMax;
}

/// <summary>A component whose node's children are drawn only inside <see cref="ClipRect"/> (window pixels, top-left origin).</summary>
public interface IClipper
{
    RectF ClipRect { get; }
}
