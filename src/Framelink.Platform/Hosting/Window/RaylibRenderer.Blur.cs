using System.Numerics;
using Framelink.Platform.Graphics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Framelink.Platform.Hosting.Window;

/// <summary>
/// The blur command: a two-pass Gaussian over what the frame holds so far. Its result is kept
/// (<see cref="kept"/>): when the next frame draws what the last one drew before the same blur
/// (<see cref="FrameFingerprint.SameBefore"/>), what lies under the
/// blur has not changed, and the kept result is copied back instead of blurring again. A popup over
/// a still screen so blurs it once, while what the popup draws after the blur still changes.
/// </summary>
sealed partial class RaylibRenderer
{
    RenderTexture2D kept, halfA, halfB;
    int keptIndex = -1;
    float keptSigma;
    RectF keptRegion;
    bool keptThisFrame;

    /// <summary>Blurs that copied back the last frame's result instead of blurring.</summary>
    public long ReusedBlurs { get; private set; }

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
        // The whole pixels the blur writes (its scissor's), which also bound what is kept of it.
        float x0 = MathF.Floor(region.X), y0 = MathF.Floor(region.Y);
        var pixels = new RectF(x0, y0, MathF.Ceiling(region.XMax) - x0, MathF.Ceiling(region.YMax) - y0);
        bool reuse = keptIndex == commandIndex && keptSigma == sigma && keptRegion == region && fingerprint.SameBefore(commandIndex);
        if (reuse)
        {
            keptThisFrame = true;
            if (clips.Count > 0) Raylib.EndScissorMode();
            Raylib.EndShaderMode();
            Copy(kept, pixels);
            ReusedBlurs++;
            Raylib.BeginShaderMode(shapes.Shader);
            if (clips.Count > 0) Scissor(clips.Peek());
            return;
        }
        float margin = MathF.Ceiling(sigma * 3);
        var wide = new RectF(region.X - margin, region.Y - margin, region.Width + 2 * margin, region.Height + 2 * margin)
            .Intersect(new RectF(0, 0, width, height));

        if (clips.Count > 0) Raylib.EndScissorMode();
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();

        if (sigma >= HalfSizeFrom) BlurAtHalfSize(region, wide, sigma);
        else
        {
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
            Raylib.EndShaderMode();
        }

        // Kept for the next frame: the blurred pixels, copied as they are.
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(kept);
        Copy(frame, pixels);
        Raylib.EndTextureMode();
        (keptIndex, keptSigma, keptRegion, keptThisFrame) = (commandIndex, sigma, region, true);

        BeginFrameTarget();
        Raylib.BeginShaderMode(shapes.Shader);
        if (clips.Count > 0) Scissor(clips.Peek());
    }

    /// <summary>
    /// From this standard deviation (pixels) a blur is worked at half size: what it smooths away
    /// is far coarser than a pixel, so the 2 × 2 averaging going down and the linear filtering
    /// coming back up leave it within 4 levels of 255 of the full-size blur (half a level on
    /// average over sharp stripes), at a fifth of the taps. Tests set it out of reach to compare the two.
    /// </summary>
    internal float HalfSizeFrom { get; set; } = 6;

    /// <summary>
    /// The blur at half size: the margin around the region averaged down into one half-size
    /// target, blurred across into the other and down back into the first, then drawn up into the
    /// frame over the region (within its scissor), unblended.
    /// </summary>
    void BlurAtHalfSize(RectF region, RectF wide, float sigma)
    {
        int hh = halfA.Texture.Height, hw = halfA.Texture.Width;
        float x0 = MathF.Floor(wide.X / 2), y0 = MathF.Floor(wide.Y / 2);
        var half = new RectF(x0, y0, Math.Min(hw, MathF.Ceiling(wide.XMax / 2)) - x0, Math.Min(hh, MathF.Ceiling(wide.YMax / 2)) - y0);
        var full = new RectF(half.X * 2, half.Y * 2, half.Width * 2, half.Height * 2).Intersect(new RectF(0, 0, width, height));

        Raylib.BeginTextureMode(halfA);
        Copy(frame.Texture, Flipped(full, height), half);
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(halfB);
        Raylib.BeginShaderMode(blur.Shader);
        blur.SetPass(new Vector2(1f / hw, 0), sigma / 2);
        Raylib.DrawTexturePro(halfA.Texture, Flipped(half, hh), ToRl(half), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(halfA);
        Raylib.BeginShaderMode(blur.Shader);
        blur.SetPass(new Vector2(0, 1f / hh), sigma / 2);
        Raylib.DrawTexturePro(halfB.Texture, Flipped(half, hh), ToRl(half), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        BeginFrameTarget();
        Scissor(region);
        Copy(halfA.Texture, Flipped(new RectF(region.X / 2, region.Y / 2, region.Width / 2, region.Height / 2), hh), region);
        Raylib.EndScissorMode();
    }

    /// <summary>Draws a texture's source rectangle over a destination, unblended (the texels as they are, filtered where sizes differ).</summary>
    static void Copy(Texture2D from, Rectangle source, RectF to)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(from, source, ToRl(to), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The source rectangle that samples a render target of that height at a region given in its top-left pixels.</summary>
    static Rectangle Flipped(RectF r, int targetHeight) => new(r.X, targetHeight - r.Y - r.Height, r.Width, -r.Height);

    /// <summary>Copies whole pixels of a render target into the same pixels of the target being drawn, unblended and unfiltered.</summary>
    void Copy(RenderTexture2D from, RectF pixels) => Copy(from.Texture, FlippedSource(pixels), pixels);

    /// <summary>At the end of a drawn frame: a kept blur this frame did not draw or reuse is forgotten (what lay under it may differ by the next).</summary>
    void EndBlurs()
    {
        if (!keptThisFrame) keptIndex = -1;
        keptThisFrame = false;
    }

    /// <summary>The source rectangle that samples a render target's region given in top-left window pixels (its rows are stored bottom-up).</summary>
    Rectangle FlippedSource(RectF r) => new(r.X, height - r.Y - r.Height, r.Width, -r.Height);
}
