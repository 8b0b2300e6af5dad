using System.Numerics;
using Raylib_cs;

namespace Framelink.Platform.Hosting.Window;

/// <summary>
/// Draws a texture with rounded corners: the fragment shader multiplies alpha by the coverage of
/// a rounded rectangle (a signed distance, anti-aliased over one pixel).
/// </summary>
sealed class RoundedMaskShader : IDisposable
{
    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 rect;
        uniform float radius;
        out vec4 finalColor;
        void main()
        {
            vec2 halfSize = rect.zw * 0.5;
            vec2 p = gl_FragCoord.xy - (rect.xy + halfSize);
            vec2 q = abs(p) - (halfSize - vec2(radius));
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(c.rgb, c.a * clamp(0.5 - d, 0.0, 1.0));
        }
        """;

    readonly int rectLoc, radiusLoc;

    public RoundedMaskShader()
    {
        Shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The rounded-corner shader did not compile on this GPU driver.");
        rectLoc = Raylib.GetShaderLocation(Shader, "rect");
        radiusLoc = Raylib.GetShaderLocation(Shader, "radius");
    }

    public Shader Shader { get; }

    /// <summary>The rounded rectangle in target pixels with the origin at the bottom left, as fragments see it.</summary>
    public void Set(float x, float yFromBottom, float width, float height, float radius)
    {
        Raylib.SetShaderValue(Shader, rectLoc, new Vector4(x, yFromBottom, width, height), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, radiusLoc, radius, ShaderUniformDataType.Float);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
