using System.Numerics;
using Raylib_cs;

namespace Framelink.Platform.Hosting.Window;

/// <summary>
/// One pass of a separable Gaussian blur: the fragment shader sums taps along one axis. Two passes
/// (horizontal into a scratch target, vertical back) make the full blur. The taps' weights are
/// worked out once a pass, not per pixel (a software GL computes every pixel's shader on the CPU).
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
        uniform float weights[33];
        uniform int taps;
        out vec4 finalColor;
        void main()
        {
            vec4 sum = texture(texture0, fragTexCoord) * weights[0];
            for (int i = 1; i <= taps; i++)
                sum += (texture(texture0, fragTexCoord + texelStep * float(i)) + texture(texture0, fragTexCoord - texelStep * float(i))) * weights[i];
            finalColor = vec4(sum.rgb, 1.0);
        }
        """;

    readonly int stepLoc, weightsLoc, tapsLoc;
    readonly float[] weights = new float[MaxTaps + 1];

    public BlurShader()
    {
        Shader = Raylib.LoadShaderFromMemory(null, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The blur shader did not compile on this GPU driver.");
        stepLoc = Raylib.GetShaderLocation(Shader, "texelStep");
        weightsLoc = Raylib.GetShaderLocation(Shader, "weights");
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
        // Gaussian weights by tap, the centre's first, scaled so that all the taps sum to one.
        float total = 1;
        weights[0] = 1;
        for (int i = 1; i <= taps; i++)
        {
            weights[i] = MathF.Exp(-0.5f * (i * i) / (sigmaInSteps * sigmaInSteps));
            total += 2 * weights[i];
        }
        for (int i = 0; i <= taps; i++) weights[i] /= total;
        Raylib.SetShaderValue(Shader, stepLoc, texelStep, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValueV(Shader, weightsLoc, weights, ShaderUniformDataType.Float, taps + 1);
        Raylib.SetShaderValue(Shader, tapsLoc, taps, ShaderUniformDataType.Int);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
