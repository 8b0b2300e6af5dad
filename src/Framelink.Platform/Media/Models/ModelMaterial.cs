using Framelink.Platform.Graphics;

namespace Framelink.Platform.Media.Models;

/// <summary>A surface's base colour, multiplied with its texture when it has one.</summary>
public sealed record ModelMaterial(string Name, Color BaseColor, Texture? BaseColorTexture = null)
{
    public static readonly ModelMaterial Default = new("default", Color.White);
}
