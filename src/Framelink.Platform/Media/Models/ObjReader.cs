/*
 * Parses the text in one pass, collecting positions, texture coordinates and normals in file-wide
 * lists that all meshes draw from. Each face corner goes through Corner, which turns its written
 * indices into zero-based ones, and then to the MeshBuilder of the material in force, which copies
 * the values it needs into compact arrays of its own. Materials are matched to builders by name
 * only after the last line, so a library may be named after the faces that use it.
 */
using System.Globalization;
using System.Numerics;
using Framelink.Platform.Graphics;

namespace Framelink.Platform.Media.Models;

/// <summary>
/// Reads a Wavefront OBJ model: positions, texture coordinates, normals and polygonal faces
/// (fanned into triangles, negative indices counting back from the newest vertex), one mesh per
/// material in the order the file first uses them. <c>mtllib</c> files are read through
/// <paramref name="openFile"/>, relative to the model's folder. A malformed statement throws
/// <see cref="FormatException"/>.
/// </summary>
internal static class ObjReader
{
    public static ModelData Read(string name, string text, Func<string, byte[]?> openFile, Func<string, Texture?> loadTexture)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var normals = new List<Vector3>();
        var materials = new Dictionary<string, ModelMaterial>(StringComparer.Ordinal);
        var builders = new List<MeshBuilder>();
        MeshBuilder? current = null;

        // Returns to the existing builder when a material is selected again, so its faces join one
        // mesh even when they are scattered through the file.
        MeshBuilder Use(string material)
        {
            var found = builders.Find(b => b.MaterialName == material);
            if (found is null)
            {
                found = new MeshBuilder(material);
                builders.Add(found);
            }
            return found;
        }

        int lineNumber = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNumber++;
            // Trimming also removes the carriage return that Windows line endings leave after the
            // split.
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            try
            {
                switch (parts[0])
                {
                    case "v":
                        positions.Add(new Vector3(F(parts[1]), F(parts[2]), F(parts[3])));
                        break;
                    case "vt":
                        // OBJ counts v from the bottom; textures here count rows from the top.
                        uvs.Add(new Vector2(F(parts[1]), 1 - (parts.Length > 2 ? F(parts[2]) : 0)));
                        break;
                    case "vn":
                        normals.Add(new Vector3(F(parts[1]), F(parts[2]), F(parts[3])));
                        break;
                    case "mtllib":
                        // One name with spaces, or several names; whichever the archive holds.
                        var whole = line[6..].Trim();
                        // A library that does not open is skipped without an error, and a material
                        // name defined twice keeps the later definition.
                        foreach (var lib in openFile(whole) is not null ? [whole] : parts.Skip(1))
                            if (openFile(lib) is { } bytes)
                                foreach (var (k, v) in MtlReader.Read(System.Text.Encoding.UTF8.GetString(bytes), loadTexture))
                                    materials[k] = v;
                        break;
                    case "usemtl":
                        current = Use(line[6..].Trim());
                        break;
                    case "f":
                        // Faces that come before any usemtl gather under an empty material name.
                        current ??= Use("");
                        // The counts are those reached at this line, so a face can refer only to
                        // vertices declared above it.
                        var corners = parts.Skip(1).Select(p => Corner(p, positions.Count, uvs.Count, normals.Count)).ToArray();
                        if (corners.Length < 3)
                            throw new FormatException("a face needs three corners");
                        // The fan turns a quad 0 1 2 3 into the triangles 0 1 2 and 0 2 3, keeping
                        // the winding.
                        for (int i = 1; i + 1 < corners.Length; i++)
                        {
                            current.Add(corners[0], positions, uvs, normals);
                            current.Add(corners[i], positions, uvs, normals);
                            current.Add(corners[i + 1], positions, uvs, normals);
                        }
                        break;
                }
            }
            catch (Exception e) when (e is IndexOutOfRangeException or ArgumentOutOfRangeException or OverflowException or FormatException)
            {
                // A statement with too few fields, such as "v 1 2", also ends here, through the
                // failed array access.
                throw new FormatException($"{name} line {lineNumber}: '{line}' does not read ({e.Message}).", e);
            }
        }

        // A usemtl without faces leaves an empty builder, which is dropped; a name found in no
        // library gets the default material.
        var meshes = builders.Where(b => b.Indices.Count > 0)
            .Select(b => b.Build(materials.TryGetValue(b.MaterialName, out var m) ? m : ModelMaterial.Default))
            .ToList();
        return new ModelData(name, meshes);
    }

    private static (int V, int T, int N) Corner(string token, int vCount, int tCount, int nCount)
    {
        var fields = token.Split('/');
        int Resolve(int field, int count)
        {
            // An absent field gives -1, as the texture field does in "5" or "5//2"; a bad index
            // throws instead, so -1 only ever means absent.
            if (field >= fields.Length || fields[field].Length == 0)
                return -1;
            int i = int.Parse(fields[field], CultureInfo.InvariantCulture);
            // With a count of 8, "3" gives 2, "-1" gives 7, and "-9" gives -1, which is rejected
            // below.
            int index = i > 0 ? i - 1 : count + i;
            if (i == 0 || index < 0 || index >= count)
                throw new FormatException($"index {i} is outside 1..{count}");
            return index;
        }
        int v = Resolve(0, vCount);
        if (v < 0)
            throw new FormatException("a corner needs a position");
        return (v, Resolve(1, tCount), Resolve(2, nCount));
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);

    private sealed class MeshBuilder(string materialName)
    {
        /// <summary>
        /// Keyed by the whole triple: corners that share a position but differ in texture
        /// coordinate or normal need separate vertices.
        /// </summary>
        private readonly Dictionary<(int, int, int), int> vertexOf = new();
        private readonly List<Vector3> positions = new();
        private readonly List<Vector2> uvs = new();
        private readonly List<Vector3> normals = new();
        private bool hasUvs, hasNormals;

        public string MaterialName { get; } = materialName;
        public List<int> Indices { get; } = new();

        /// <summary>
        /// The parameters are the file-wide lists and hide the fields of the same names, so "this."
        /// marks the mesh's own arrays.
        /// </summary>
        public void Add((int V, int T, int N) corner, List<Vector3> positions, List<Vector2> uvs, List<Vector3> normals)
        {
            if (!vertexOf.TryGetValue(corner, out int index))
            {
                index = this.positions.Count;
                vertexOf[corner] = index;
                this.positions.Add(positions[corner.V]);
                // A zero placeholder keeps the three lists equally long, so one index serves them
                // all.
                this.uvs.Add(corner.T >= 0 ? uvs[corner.T] : Vector2.Zero);
                this.normals.Add(corner.N >= 0 ? normals[corner.N] : Vector3.Zero);
                hasUvs |= corner.T >= 0;
                hasNormals |= corner.N >= 0;
            }
            Indices.Add(index);
        }

        /// <summary>
        /// If no corner had a normal or texture coordinate, that array is left empty rather than
        /// filled with zeros.
        /// </summary>
        public ModelMesh Build(ModelMaterial material) => new(
            MaterialName,
            this.positions.ToArray(),
            hasNormals ? this.normals.ToArray() : [],
            hasUvs ? this.uvs.ToArray() : [],
            Indices.ToArray(),
            material,
            Matrix4x4.Identity);
    }
}
