using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Media.Models;

/// <summary>
/// Loads a model archive into the scene: extraction and parsing run on a background worker, and the
/// nodes are built on the main thread, through the scene's dispatcher, under the given parent.
/// A failure is a log line and no nodes. When the parent is destroyed before the model is ready,
/// the model is dropped.
/// </summary>
public static class ModelAssetLoader
{
    /// <summary>
    /// Starts loading <paramref name="bytes"/> as the archive kind <paramref name="extensionHint"/>
    /// names (only ".zip" is understood) under <paramref name="parent"/>. Main thread only; returns
    /// at once. The task completes on the main thread with the model's root node, or null on failure.
    /// </summary>
    public static Task<Node?> LoadAsync(byte[] bytes, string extensionHint, Node parent, ILogger? log = null, ArchiveLimits? limits = null)
    {
        log ??= NullLogger.Instance;
        var scene = parent.Scene ?? throw new InvalidOperationException($"'{parent.Name}' is not in a scene; a model can only load under a node of a scene.");
        if (!string.Equals(extensionHint, ".zip", StringComparison.OrdinalIgnoreCase))
        {
            log.LogWarning("A model archive of kind '{Hint}' is not supported; only .zip is", extensionHint);
            return Task.FromResult<Node?>(null);
        }

        var done = new TaskCompletionSource<Node?>();
        ModelLoader.LoadZipAsync(bytes, limits, log).ThenOnMainThread(scene.Dispatcher, loaded =>
        {
            var model = loaded.IsCompletedSuccessfully ? loaded.Result : null;
            if (model is null || parent.IsDestroyed || parent.Scene is null)
            {
                done.SetResult(null);
                return;
            }
            done.SetResult(Build(model, parent));
        });
        return done.Task;
    }

    /// <summary>Builds the model's nodes under <paramref name="parent"/>: one child per mesh, each with a <see cref="MeshRenderer"/>.</summary>
    public static Node Build(ModelData model, Node parent)
    {
        var root = new Node(Path.GetFileNameWithoutExtension(model.Name));
        foreach (var part in model.Meshes)
        {
            var node = root.AddChild(part.Name.Length > 0 ? part.Name : "mesh");
            if (Matrix4x4.Decompose(part.Transform, out var scale, out var rotation, out var translation))
            {
                node.LocalScale = scale;
                node.LocalRotation = rotation;
                node.LocalPosition = translation;
            }
            var mesh = new Mesh
            {
                Name = part.Name,
                Positions = part.Positions,
                Normals = part.Normals,
                Uvs = part.Uvs,
                Indices = part.Indices,
                Texture = part.Material.BaseColorTexture,
                BaseColor = part.Material.BaseColor,
            };
            mesh.Apply();
            node.AddComponent(new MeshRenderer { Mesh = mesh });
        }
        root.SetParent(parent);
        return root;
    }

    /// <summary>The model's bounds in its own space, for fitting it onto a target or a surface.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(ModelData model)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var mesh in model.Meshes)
            foreach (var p in mesh.Positions)
            {
                var w = Vector3.Transform(p, mesh.Transform);
                min = Vector3.Min(min, w);
                max = Vector3.Max(max, w);
            }
        return model.Meshes.Count == 0 ? (Vector3.Zero, Vector3.Zero) : (min, max);
    }
}
