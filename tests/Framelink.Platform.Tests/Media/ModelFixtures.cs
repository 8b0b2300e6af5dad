/*
 * Builds small 3D model archives as byte arrays, so that loader tests can run without model files
 * on disk. Zip and Png are the building blocks of the archives. The OBJ fixtures write their
 * geometry as text, while the two glTF fixtures share one triangle buffer and one JSON template
 * and differ in where the buffer and the image are found. References must stay in step with what
 * they point to: material and texture names with the entry names, and the JSON's byte offsets with
 * the order in which TriangleBuffer writes.
 */
using System.IO.Compression;
using System.Text;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;

namespace Framelink.Platform.Tests.Media;

/// <summary>Model archives made in memory: OBJ+MTL+PNG, glTF with a separate texture, GLB.</summary>
internal static class ModelFixtures
{
    /// <summary>
    /// Entry names are stored just as given, which lets tests build archives with names such as
    /// ../evil.obj.
    /// </summary>
    public static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        var output = new MemoryStream();
        // The zip's central directory is written when the archive is disposed, so this block has
        // to end before the bytes are taken.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, bytes) in entries)
            {
                // Each entry's stream closes at the end of its turn, since an archive in create
                // mode allows one open entry at a time.
                using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
                s.Write(bytes);
            }
        return output.ToArray();
    }

    public static byte[] Png(int width, int height, Color color)
    {
        var t = new Texture(width, height);
        t.Fill(color);
        return ImageCodec.EncodePng(t);
    }

    /// <summary>A textured quad (two triangles over four corners) with a red-tinted material.</summary>
    public static byte[] ObjQuadZip(string folder = "") => Zip(
        (folder + "quad.obj", Encoding.UTF8.GetBytes("""
            # a quad
            mtllib quad.mtl
            v -1 -1 0
            v 1 -1 0
            v 1 1 0
            v -1 1 0
            vt 0 0
            vt 1 0
            vt 1 1
            vt 0 1
            vn 0 0 1
            usemtl painted
            f 1/1/1 2/2/1 3/3/1 4/4/1
            """)),
        (folder + "quad.mtl", Encoding.UTF8.GetBytes("""
            newmtl painted
            Kd 1.0 0.5 0.25
            map_Kd textures/skin.png
            """)),
        (folder + "textures/skin.png", Png(8, 4, new Color(0, 1, 0))));

    /// <summary>A cube with a checkerboard texture on every face.</summary>
    public static byte[] ObjCheckerCubeZip()
    {
        var obj = new StringBuilder("mtllib cube.mtl\nusemtl checker\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\n");
        // The order of the corners fixes their OBJ numbers, which start at 1: corners 1 to 4 lie
        // at z = -0.5 and 5 to 8 at z = 0.5. Invariant formatting keeps the decimal point, where
        // some cultures would write a comma and break the file.
        foreach (var (x, y, z) in new[] { (-1, -1, -1), (1, -1, -1), (1, 1, -1), (-1, 1, -1), (-1, -1, 1), (1, -1, 1), (1, 1, 1), (-1, 1, 1) })
            obj.Append(FormattableString.Invariant($"v {x * 0.5} {y * 0.5} {z * 0.5}\n"));
        // Each face lists its corners counter-clockwise as seen from outside, so its normal points
        // outwards; reversing one would turn that face inside out.
        foreach (var face in new[] { "5 6 7 8", "2 1 4 3", "1 5 8 4", "6 2 3 7", "8 7 3 4", "1 2 6 5" })
        {
            var c = face.Split(' ');
            // Pairs the corners with the four shared texture coordinates in order, so the first
            // face becomes "f 5/1 6/2 7/3 8/4" and shows the whole picture.
            obj.Append($"f {c[0]}/1 {c[1]}/2 {c[2]}/3 {c[3]}/4\n");
        }
        var checker = new Texture(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
                checker.SetPixel(x, y, ((x / 16 + y / 16) % 2 == 0) ? Color.FromHex("#4C4DF5") : Color.FromHex("#F2A93B"));
        return Zip(
            ("cube.obj", Encoding.UTF8.GetBytes(obj.ToString())),
            ("cube.mtl", "newmtl checker\nKd 1 1 1\nmap_Kd checker.png\n"u8.ToArray()),
            ("checker.png", ImageCodec.EncodePng(checker)));
    }

    /// <summary>
    /// Lays out three positions (9 floats, 36 bytes), three texture coordinates (6 floats, 24
    /// bytes) and the indices, so the parts start at 0, 36 and 60 as the buffer views in
    /// TriangleJson state. The fourth index only pads the total to 68 bytes; the accessor reads
    /// three.
    /// </summary>
    private static byte[] TriangleBuffer()
    {
        var bin = new MemoryStream();
        var w = new BinaryWriter(bin);
        foreach (var f in new float[] { 0, 0, 0, 1, 0, 0, 0, 1, 0 }) w.Write(f);
        foreach (var f in new float[] { 0, 1, 1, 1, 0, 0 }) w.Write(f);
        foreach (var i in new ushort[] { 0, 1, 2, 0 }) w.Write(i); // padded to 4 bytes
        return bin.ToArray();
    }

    /// <summary>
    /// With two dollar signs, single braces are plain JSON and only double braces insert a value.
    /// Both parameters must be complete JSON objects.
    /// </summary>
    private static string TriangleJson(string bufferJson, string imageJson) => $$"""
        {
          "asset": { "version": "2.0" },
          "scene": 0,
          "scenes": [ { "nodes": [ 0 ] } ],
          "nodes": [ { "name": "tri", "mesh": 0, "translation": [ 0, 2, 0 ] } ],
          "meshes": [ { "primitives": [ { "attributes": { "POSITION": 0, "TEXCOORD_0": 1 }, "indices": 2, "material": 0 } ] } ],
          "materials": [ { "pbrMetallicRoughness": { "baseColorFactor": [ 1, 1, 1, 1 ], "baseColorTexture": { "index": 0 } } } ],
          "textures": [ { "source": 0 } ],
          "images": [ {{imageJson}} ],
          "buffers": [ {{bufferJson}} ],
          "bufferViews": [
            { "buffer": 0, "byteOffset": 0, "byteLength": 36 },
            { "buffer": 0, "byteOffset": 36, "byteLength": 24 },
            { "buffer": 0, "byteOffset": 60, "byteLength": 6 }
          ],
          "accessors": [
            { "bufferView": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [ 0, 0, 0 ], "max": [ 1, 1, 0 ] },
            { "bufferView": 1, "componentType": 5126, "count": 3, "type": "VEC2" },
            { "bufferView": 2, "componentType": 5123, "count": 3, "type": "SCALAR" }
          ]
        }
        """;

    /// <summary>A .gltf whose buffer is a separate .bin and whose texture is a separate PNG.</summary>
    public static byte[] GltfTriangleZip()
    {
        var bin = TriangleBuffer();
        // The image address is percent-encoded while the zip entry has a real space, so loading it
        // needs decoding as well as a lookup relative to the model folder.
        var json = TriangleJson($$"""{ "uri": "tri.bin", "byteLength": {{bin.Length}} }""", """{ "uri": "tri%20skin.png" }""");
        return Zip(("model/tri.gltf", Encoding.UTF8.GetBytes(json)), ("model/tri.bin", bin), ("model/tri skin.png", Png(4, 4, new Color(0, 0, 1))));
    }

    /// <summary>A .glb with the buffer in its binary chunk and the texture embedded as a data address.</summary>
    public static byte[] GlbTriangleZip()
    {
        var bin = TriangleBuffer();
        var image = "data:image/png;base64," + Convert.ToBase64String(Png(2, 2, new Color(1, 0, 0)));
        var json = Encoding.UTF8.GetBytes(TriangleJson($$"""{ "byteLength": {{bin.Length}} }""", $$"""{ "uri": "{{image}}" }"""));
        // A GLB chunk must be a multiple of 4 bytes long, and JSON is padded with spaces. A length
        // of 10 gets (4 - 2) % 4 = 2 spaces; for a length of 12 the outer remainder turns 4 into
        // 0.
        var jsonPadded = json.Concat(Enumerable.Repeat((byte)' ', (4 - json.Length % 4) % 4)).ToArray();
        var glb = new MemoryStream();
        var w = new BinaryWriter(glb);
        // The total covers the 12-byte file header, an 8-byte header for each of the two chunks,
        // and both bodies. The binary body needs no padding here, being 68 bytes already.
        w.Write(0x46546C67u); w.Write(2u); w.Write((uint)(12 + 8 + jsonPadded.Length + 8 + bin.Length));
        w.Write((uint)jsonPadded.Length); w.Write(0x4E4F534Au); w.Write(jsonPadded);
        w.Write((uint)bin.Length); w.Write(0x004E4942u); w.Write(bin);
        return Zip(("tri.glb", glb.ToArray()));
    }
}
