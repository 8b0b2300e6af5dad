/*
 * Stores a count and then, for each poster, its width, height, point bytes and descriptor bytes,
 * both byte blocks preceded by their length; Read and Write must keep the same field order, since
 * nothing in the file names a field.
 */
using Framelink.Server.Search;

namespace Framelink.Server.Bench;

/// <summary>The synthetic posters' features in one file, so tuning runs skip drawing them again. Never committed: made by the run.</summary>
internal static class FeatureCache
{
    public static Features[]? Read(string path, int count)
    {
        if (!File.Exists(path)) return null;
        using var r = new BinaryReader(File.OpenRead(path));
        // A longer file will do, as only the first count records are read: one of 10000 posters
        // serves a run of 1000.
        if (r.ReadInt32() < count) return null;
        var features = new Features[count];
        for (var i = 0; i < count; i++)
        {
            int width = r.ReadInt32(), height = r.ReadInt32();
            var points = r.ReadBytes(r.ReadInt32());
            var descriptors = r.ReadBytes(r.ReadInt32());
            features[i] = Features.FromBytes(points, descriptors, width, height);
        }
        return features;
    }

    public static void Write(string path, Features[] features)
    {
        using var w = new BinaryWriter(File.Create(path));
        w.Write(features.Length);
        foreach (var f in features)
        {
            w.Write(f.Width); w.Write(f.Height);
            var points = f.PointBytes(); w.Write(points.Length); w.Write(points);
            var descriptors = f.DescriptorBytes(); w.Write(descriptors.Length); w.Write(descriptors);
        }
    }
}
