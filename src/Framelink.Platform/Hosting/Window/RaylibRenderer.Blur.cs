using System.Numerics;
using Framelink.Platform.Graphics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Framelink.Platform.Hosting.Window;

/// <summary>The blur command: a two-pass Gaussian over what the frame holds so far.</summary>
sealed partial class RaylibRenderer
{
    /// <summary>
    /// Blurs what the frame holds inside the rectangle (within the current clip): a horizontal
    /// pass of a margin around it into the scratch target, then a vertical pass back into the frame.
    /// </summary>
    void Blur(RectF rect, float radius)
    {
        float sigma = FrameContent.BlurSigma(radius);
        var region = rect.Intersect(new RectF(0, 0, width, height));
        if (clips.Count > 0) region = region.Intersect(clips.Peek());
        if (sigma <= 0 || region.Width < 1 || region.Height < 1) return;
        float margin = MathF.Ceiling(sigma * 3);
        var wide = new RectF(region.X - margin, region.Y - margin, region.Width + 2 * margin, region.Height + 2 * margin)
            .Intersect(new RectF(0, 0, width, height));

        if (clips.Count > 0) Raylib.EndScissorMode();
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(scratch);
        Raylib.BeginShaderMode(blur.Shader);
        blur.SetPass(new Vector2(1f / width, 0), sigma);
        Raylib.DrawTexturePro(frame.Texture, FlippedSource(wide), ToRl(wide), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        BeginFrameTarget();
        Scissor(region);
        Raylib.BeginShaderMode(blur.Shader);
        blur.SetPass(new Vector2(0, 1f / height), sigma);
        Raylib.DrawTexturePro(scratch.Texture, FlippedSource(region), ToRl(region), Vector2.Zero, 0, RlColor.White);
        Raylib.EndScissorMode();
        Raylib.BeginShaderMode(shapes.Shader);
        if (clips.Count > 0) Scissor(clips.Peek());
    }

    /// <summary>The source rectangle that samples a render target's region given in top-left window pixels (its rows are stored bottom-up).</summary>
    Rectangle FlippedSource(RectF r) => new(r.X, height - r.Y - r.Height, r.Width, -r.Height);
}
