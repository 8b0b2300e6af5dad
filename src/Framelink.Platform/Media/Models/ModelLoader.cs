using System.Text;
using Framelink.Platform.Graphics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Media.Models;

/// <summary>
/// Loads a 3D model from the bytes of a zip archive that holds the model (.glb, .gltf or .obj with
/// its .mtl) and its textures. The work runs on the media worker of below-normal priority (one
/// model after another); the task answers the model, or
/// null after a log line when the archive is broken, unsafe, too large or holds no model it reads.
/// It never faults.
/// </summary>
public static class ModelLoader
{
    /// <summary>Textures are kept at most this large on their longer side.</summary>
    public const int MaxTextureSize = 4096;

    private static readonly string[] ModelExtensions = [".glb", ".gltf", ".obj"];

    /// <summary>Loads on the media worker, below normal priority; answers null on failure.</summary>
    public static Task<ModelData?> LoadZipAsync(byte[] zip, ArchiveLimits? limits = null, ILogger? log = null) =>
        BackgroundWork.Queue(MediaWorker.Name, ThreadPriority.BelowNormal, () => LoadZip(zip, limits, log));

    /// <summary>Loads on the calling thread; answers null on failure, with a log line saying why.</summary>
    public static ModelData? LoadZip(byte[] zip, ArchiveLimits? limits = null, ILogger? log = null)
    {
        log ??= NullLogger.Instance;
        try
        {
            var archive = ModelArchive.Extract(zip, limits);
            var modelName = FindModel(archive);
            if (modelName is null)
            {
                log.LogWarning("The model archive holds no .glb, .gltf or .obj file");
                return null;
            }
            var model = Read(archive, modelName);
            log.LogInformation("Loaded model {Name}: {Meshes} meshes, {Triangles} triangles", modelName, model.Meshes.Count, model.TriangleCount);
            return model;
        }
        catch (Exception e)
        {
            log.LogWarning("The model archive did not load: {Message}", e.Message);
            return null;
        }
    }

    /// <summary>The model file nearest the archive's root, .glb before .gltf before .obj.</summary>
    internal static string? FindModel(ModelArchive archive) => archive.Names
        .Where(n => !n.StartsWith("__MACOSX/", StringComparison.OrdinalIgnoreCase))
        .Select(n => (Name: n, Rank: Array.IndexOf(ModelExtensions, Path.GetExtension(n).ToLowerInvariant())))
        .Where(x => x.Rank >= 0)
        .OrderBy(x => x.Name.Count(c => c == '/')).ThenBy(x => x.Rank).ThenBy(x => x.Name, StringComparer.Ordinal)
        .Select(x => x.Name)
        .FirstOrDefault();

    private static ModelData Read(ModelArchive archive, string modelName)
    {
        int slash = modelName.LastIndexOf('/');
        string folder = slash < 0 ? "" : modelName[..(slash + 1)];
        string fileName = modelName[folder.Length..];

        byte[]? Open(string relative)
        {
            var name = folder + Uri.UnescapeDataString(relative.Replace('\\', '/'));
            return archive.TryGet(name, out var bytes) ? bytes : null;
        }

        if (fileName.EndsWith(".obj", StringComparison.OrdinalIgnoreCase))
        {
            archive.TryGet(modelName, out var obj);
            var textures = new Dictionary<string, Texture?>(StringComparer.OrdinalIgnoreCase);
            Texture? LoadTexture(string relative)
            {
                if (!textures.TryGetValue(relative, out var texture))
                    textures[relative] = texture = Open(relative) is { } bytes ? ImageCodec.Decode(bytes, MaxTextureSize, relative) : null;
                return texture;
            }
            return ObjReader.Read(fileName, Encoding.UTF8.GetString(obj), Open, LoadTexture);
        }

        var files = archive.Names
            .Where(n => n.StartsWith(folder, StringComparison.OrdinalIgnoreCase))
            .ToDictionary(n => n[folder.Length..], n => archive.TryGet(n, out var b) ? new ArraySegment<byte>(b) : default, StringComparer.OrdinalIgnoreCase);
        return GltfReader.Read(fileName, files);
    }
}
