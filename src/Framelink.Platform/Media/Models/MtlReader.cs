using System.Globalization;
using Framelink.Platform.Graphics;

namespace Framelink.Platform.Media.Models;

/// <summary>
/// Reads the material library of an OBJ model: <c>newmtl</c>, the diffuse colour <c>Kd</c>, the
/// opacity <c>d</c> (or <c>Tr</c>) and the diffuse map <c>map_Kd</c>. Other statements are skipped.
/// Texture names are resolved by <paramref name="loadTexture"/>; a map that does not load leaves
/// the material untextured.
/// </summary>
internal static class MtlReader
{
    public static Dictionary<string, ModelMaterial> Read(string text, Func<string, Texture?> loadTexture)
    {
        var materials = new Dictionary<string, ModelMaterial>(StringComparer.Ordinal);
        string? name = null;
        var color = Color.White;
        Texture? texture = null;

        void Flush()
        {
            if (name is not null)
                materials[name] = new ModelMaterial(name, color, texture);
        }

        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
                continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            switch (parts[0])
            {
                case "newmtl":
                    Flush();
                    name = line[6..].Trim();
                    color = Color.White;
                    texture = null;
                    break;
                case "Kd" when parts.Length >= 4:
                    color = new Color(F(parts[1]), F(parts[2]), F(parts[3]), color.A);
                    break;
                case "d" when parts.Length >= 2:
                    color = color.WithAlpha(F(parts[1]));
                    break;
                case "Tr" when parts.Length >= 2:
                    color = color.WithAlpha(1 - F(parts[1]));
                    break;
                case "map_Kd" when parts.Length >= 2:
                    // Options such as "-s 1 1 1" may precede the name, and the name may hold
                    // spaces: take the longest tail of the statement that names a texture.
                    texture = Enumerable.Range(1, parts.Length - 1)
                        .Select(i => loadTexture(string.Join(' ', parts[i..])))
                        .FirstOrDefault(t => t is not null);
                    break;
            }
        }
        Flush();
        return materials;
    }

    private static float F(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
