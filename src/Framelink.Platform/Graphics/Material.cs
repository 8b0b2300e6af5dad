namespace Framelink.Platform.Graphics;

/// <summary>
/// A named set of float properties read by the renderer. The popups' backdrop material has
/// "_Size": the blur radius in canvas units applied to everything drawn before it.
/// </summary>
public sealed class Material
{
    readonly Dictionary<string, float> floats = new();

    public Material(string name) => Name = name;

    public string Name { get; }

    public float GetFloat(string property) => floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetFloat(string property, float value) => floats[property] = value;

    public bool HasProperty(string property) => floats.ContainsKey(property);
}
