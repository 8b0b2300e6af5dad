using System.Numerics;
using Raylib_cs;

namespace Framelink.Platform.Hosting.Window;

/// <summary>
/// One pass of a separable Gaussian blur: the fragment shader sums taps along one axis. Two passes
/// (horizontal into a scratch target, vertical back) make the full blur.
/// </summary>
sealed class BlurShader : IDisposable
{
    const int MaxTaps = 32;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texelStep;
        uniform float sigma;
        uniform int taps;
        out vec4 finalColor;
        void main()
        {
            vec4 sum = texture(texture0, fragTexCoord);
            float total = 1.0;
            for (int i = 1; i <= taps; i++)
            {
                float w = exp(-0.5 * float(i * i) / (sigma * sigma));
                sum += (texture(texture0, fragTexCoord + texelStep * float(i)) + texture(texture0, fragTexCoord - texelStep * float(i))) * w;
                total += 2.0 * w;
            }
            finalColor = vec4(sum.rgb / total, 1.0);
        }
        """;

    readonly int stepLoc, sigmaLoc, tapsLoc;

    public BlurShader()
    {
        Shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The blur shader did not compile on this GPU driver.");
        stepLoc = Raylib.GetShaderLocation(Shader, "texelStep");
        sigmaLoc = Raylib.GetShaderLocation(Shader, "sigma");
        tapsLoc = Raylib.GetShaderLocation(Shader, "taps");
    }

    public Shader Shader { get; }

    /// <summary>
    /// Sets up one pass of a blur of standard deviation <paramref name="sigma"/> pixels along
    /// <paramref name="axis"/> (a unit vector in texture coordinates per pixel). Wide blurs take
    /// taps further apart (linear filtering blends between texels) to stay within the tap budget.
    /// </summary>
    public void SetPass(Vector2 axisPerPixel, float sigma)
    {
        float reach = 3 * sigma;
        int taps = Math.Clamp((int)MathF.Ceiling(reach), 1, MaxTaps);
        float step = reach / taps;
        var texelStep = axisPerPixel * step;
        float sigmaInSteps = sigma / step;
        Raylib.SetShaderValue(Shader, stepLoc, texelStep, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(Shader, sigmaLoc, sigmaInSteps, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(Shader, tapsLoc, taps, ShaderUniformDataType.Int);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
