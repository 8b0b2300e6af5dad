using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Hosting;

/// <summary>
/// What a renderer draws under the 2D commands: the first active <see cref="Camera3D"/> (its
/// background or clear colour) and the active mesh renderers, in tree order. Filled once per frame
/// without allocating after the first frames.
/// </summary>
public sealed class FrameContent
{
    public Camera3D? Camera { get; private set; }
    public List<MeshRenderer> Meshes { get; } = new();

    public void Collect(Scene.Scene scene)
    {
        Camera = null;
        Meshes.Clear();
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
    }

    void Visit(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        // Index loops: enumerating the read-only list interfaces would allocate every frame.
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c is Camera3D cam) Camera ??= cam;
            else if (c is MeshRenderer { Mesh: not null } mr) Meshes.Add(mr);
        }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }

    /// <summary>
    /// The part of a <paramref name="textureWidth"/> × <paramref name="textureHeight"/> picture that
    /// fills a <paramref name="width"/> × <paramref name="height"/> window keeping its aspect: the
    /// centred crop, in texture pixels.
    /// </summary>
    public static RectF FillCrop(int textureWidth, int textureHeight, int width, int height)
    {
        float texAspect = (float)textureWidth / textureHeight, winAspect = (float)width / height;
        if (texAspect > winAspect)
        {
            float w = textureHeight * winAspect;
            return new RectF((textureWidth - w) / 2, 0, w, textureHeight);
        }
        float h = textureWidth / winAspect;
        return new RectF(0, (textureHeight - h) / 2, textureWidth, h);
    }

    /// <summary>
    /// Gaussian standard deviation, in pixels, of a blur of the given radius; both renderers use it.
    /// The radius is the deviation itself, as a style sheet's blur(radius) means it.
    /// </summary>
    public static float BlurSigma(float radius) => MathF.Max(0, radius);
}
