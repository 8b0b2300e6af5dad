using System.Numerics;
using Framelink.Platform.Scene;

namespace Framelink.Ar;

/// <summary>
/// Fits a loaded model onto the tracked picture: when a new model appears under the holder, the
/// holder is scaled so the model's largest extent is <see cref="Share"/> of the picture's width,
/// and the model is lifted so it stands on the picture's plane.
/// </summary>
public sealed class ModelFit : Component
{
    public const float Share = 0.5f;

    Node? fitted;

    protected override void OnUpdate()
    {
        var model = Node.Children.Count > 0 ? Node.Children[^1] : null;
        if (model is null || model == fitted || model.IsDestroyed) return;
        if (!Bounds(model, out var min, out var max)) return;
        fitted = model;
        var extent = max - min;
        float largest = MathF.Max(extent.X, MathF.Max(extent.Y, extent.Z));
        if (largest <= 0) return;
        float scale = Share * ContentFit.TargetSize.X / largest;
        Node.LocalScale = new Vector3(scale);
        var centre = (min + max) / 2;
        model.LocalPosition -= new Vector3(centre.X, min.Y, centre.Z);
    }

    /// <summary>Bounds of every mesh under <paramref name="model"/>, in the model's parent's frame.</summary>
    static bool Bounds(Node model, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        Matrix4x4.Invert(model.Parent!.WorldMatrix, out var toHolder);
        var renderers = new List<MeshRenderer>();
        model.GetComponentsInChildren(renderers, includeInactive: true);
        bool any = false;
        foreach (var r in renderers)
        {
            if (r.Mesh is null) continue;
            var m = r.Node.WorldMatrix * toHolder;
            foreach (var p in r.Mesh.Positions)
            {
                var q = Vector3.Transform(p, m);
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
                any = true;
            }
        }
        return any;
    }
}
