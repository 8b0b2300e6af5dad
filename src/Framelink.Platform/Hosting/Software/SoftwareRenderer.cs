/*
 * Render turns one scene and draw list into pixels: it sizes the bitmap, collects the scene's
 * content, paints background and meshes, then sends each command through DrawRotated to Draw,
 * which picks the helper for its kind. The helpers share one paint and the clip stack, so what one
 * leaves set there reaches the next. ReadPixels, and Capture and SavePng built on it, read the
 * bitmap as the last Render left it, so a frame must be rendered first.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using SkiaSharp;

namespace Framelink.Platform.Hosting.Software;

/// <summary>
/// Rasterizes frames on the CPU with Skia into an RGBA buffer the size of the headless screen:
/// the camera background (fill, keep aspect) or clear colour, the meshes through the scene's
/// camera, then the draw list in order. Colours are clamped when drawn. Main thread only.
/// </summary>
public sealed class SoftwareRenderer : ISoftwareRenderer, IDisposable
{
    readonly FrameContent content = new();
    readonly SkiaImageCache images = new();
    readonly SoftwareMeshPainter meshes = new();
    readonly SoftwareBlurReuse blurs = new();
    readonly List<PlacedGlyph> glyphs = new();
    /// <summary>
    /// The clip in force at each nesting level, already intersected with its parents. PushClip
    /// pushes here and saves the canvas in one step, and Blur reads the top to limit the pixels it
    /// works on.
    /// </summary>
    readonly Stack<RectF> clips = new();
    /// <summary>
    /// Shared by the drawing helpers and keeps its settings between calls: a helper that sets an
    /// image filter, blend mode, stroke style or colour filter must put it back or rely on the next
    /// one overwriting it.
    /// </summary>
    readonly SKPaint paint = new() { IsAntialias = true };
    static readonly SKSamplingOptions Linear = new(SKFilterMode.Linear);
    SKBitmap? bitmap;
    SKCanvas? canvas;

    public int Width => bitmap?.Width ?? 0;
    public int Height => bitmap?.Height ?? 0;

    /// <summary>Number of frames rendered so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Blurs that found the same backdrop as the last frame's and left its result again instead of blurring.</summary>
    public long ReusedBlurs => blurs.Reused;

    /// <summary>Draw calls the meshes of the last frame with meshes took.</summary>
    internal int MeshDrawCalls => meshes.DrawCalls;

    public void Render(Scene.Scene scene, DrawList drawList, int width, int height)
    {
        EnsureSize(width, height);
        var c = canvas!;
        content.Collect(scene);
        blurs.BeginFrame();
        DrawBackground(c, width, height);
        if (content.Camera is { } cam)
        {
            // Set before the meshes are painted, since they are drawn through this camera. The
            // cast avoids integer division: 1280 × 720 gives 1.78, not 1.
            cam.Aspect = (float)width / height;
            if (content.Meshes.Count > 0) meshes.Paint(c, cam, content.Meshes, width, height, images);
        }
        clips.Clear();
        foreach (ref readonly var cmd in drawList.Commands)
        {
            // One command that cannot be drawn is reported and the rest of the frame still draws.
            try { DrawRotated(c, cmd, width, height); }
            catch (Exception e) { scene.Errors.Report(e, $"drawing a {cmd.Kind} command"); }
        }
        // A draw list may end with clips still pushed. Undoing them here keeps them from narrowing
        // the next frame, which draws on the same canvas.
        while (clips.Count > 0) { clips.Pop(); c.Restore(); }
        c.Flush();
        images.EndFrame();
        FrameCount++;
    }

    void DrawRotated(SKCanvas c, in DrawCommand cmd, int width, int height)
    {
        if (cmd.Rotation == 0) { Draw(c, cmd, width, height); return; }
        // Counter-clockwise on screen is a negative angle in this y-down canvas.
        var centre = cmd.Rect.Center;
        c.Save();
        // Render catches a failed command and carries on, so the rotation has to come off even
        // when Draw throws, or later commands would turn with it.
        try
        {
            c.RotateDegrees(-cmd.Rotation, centre.X, centre.Y);
            Draw(c, cmd, width, height);
        }
        finally { c.Restore(); }
    }

    void EnsureSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"The screen needs a positive size, got {width} × {height}.");
        // An unchanged size keeps the bitmap and canvas from frame to frame. On a change the
        // canvas goes first, because it draws into the bitmap.
        if (bitmap is not null && bitmap.Width == width && bitmap.Height == height) return;
        canvas?.Dispose();
        bitmap?.Dispose();
        bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        canvas = new SKCanvas(bitmap);
    }

    void DrawBackground(SKCanvas c, int width, int height)
    {
        var cam = content.Camera;
        c.Clear(ToSk(cam?.ClearColor ?? Color.Black));
        if (cam?.Background is not { } bg) return;
        var crop = FrameContent.FillCrop(bg.Width, bg.Height, width, height);
        // The last command drawn may have left its colour here; plain white with no filter shows
        // the image's own colours.
        paint.ColorFilter = null;
        paint.Color = SKColors.White;
        c.DrawImage(images.Get(bg), ToSk(crop), new SKRect(0, 0, width, height), Linear, paint);
    }

    void Draw(SKCanvas c, in DrawCommand cmd, int width, int height)
    {
        // A texture command without a texture, a text command without text or font, and a pop with
        // no clip pushed match no case and draw nothing.
        switch (cmd.Kind)
        {
            case DrawKind.Rect:
                Fill(c, cmd.Rect, cmd.Color, cmd.CornerRadius);
                break;
            case DrawKind.RectOutline:
                Outline(c, cmd.Rect, cmd.Color, cmd.Thickness, cmd.CornerRadius);
                break;
            case DrawKind.Texture when cmd.Texture is not null:
                DrawTexture(c, cmd);
                break;
            case DrawKind.Text when cmd.Text is not null && cmd.Font is not null:
                DrawText(c, cmd);
                break;
            case DrawKind.Blur:
                Blur(c, cmd.Rect, cmd.Thickness, width, height);
                break;
            case DrawKind.PushClip:
                // The canvas intersects nested clips by itself, so it gets only the command's
                // rectangle, while the stack must hold the result: 0 to 100 with 50 to 150 inside
                // it is stored as 50 to 100.
                var clip = clips.Count > 0 ? clips.Peek().Intersect(cmd.Rect) : cmd.Rect;
                clips.Push(clip);
                c.Save();
                c.ClipRect(ToSk(cmd.Rect));
                break;
            case DrawKind.PopClip when clips.Count > 0:
                clips.Pop();
                c.Restore();
                break;
        }
    }

    void Fill(SKCanvas c, RectF r, Color color, float radius)
    {
        SetSolid(color, SKPaintStyle.Fill);
        // The radius is capped at half the shorter side: a 40 × 20 rectangle asking for 50 gets
        // 10, a pill shape.
        float cr = Math.Min(radius, Math.Min(r.Width, r.Height) / 2);
        if (cr > 0) c.DrawRoundRect(ToSk(r), cr, cr, paint);
        else c.DrawRect(ToSk(r), paint);
    }

    void Outline(SKCanvas c, RectF r, Color color, float thickness, float radius)
    {
        // Skia draws a stroke of width zero as a hairline, so no thickness has to mean no drawing.
        if (thickness <= 0) return;
        SetSolid(color, SKPaintStyle.Stroke);
        paint.StrokeWidth = thickness;
        // The stroke lies inside the rectangle: its centre line is inset by half the thickness.
        var inner = r.Inset(thickness / 2);
        // The radius is that of the stroke's centre line: an outer radius of 8 with thickness 4
        // gives 6, so the outer edge still curves at 8. A stroke too thick for its radius gives 0
        // and square corners.
        float cr = Math.Max(0, Math.Min(radius, Math.Min(r.Width, r.Height) / 2) - thickness / 2);
        if (cr > 0) c.DrawRoundRect(ToSk(inner), cr, cr, paint);
        else c.DrawRect(ToSk(inner), paint);
        // DrawBackground and Blur use the paint without setting a style.
        paint.Style = SKPaintStyle.Fill;
    }

    void DrawTexture(SKCanvas c, in DrawCommand cmd)
    {
        var tex = cmd.Texture!;
        var image = images.Get(tex);
        // Texture coordinates are fractions of the texture, turned into pixels without a vertical
        // flip: 0.25 across a 200-pixel texture starts at 50.
        var src = new SKRect(cmd.Uv.X * tex.Width, cmd.Uv.Y * tex.Height, cmd.Uv.XMax * tex.Width, cmd.Uv.YMax * tex.Height);
        float cr = Math.Min(cmd.CornerRadius, Math.Min(cmd.Rect.Width, cmd.Rect.Height) / 2);
        // Disposed when the method ends, after the paint has let go of it below.
        using var filter = SetTint(cmd.Color);
        if (cr > 0)
        {
            c.Save();
            c.ClipRoundRect(new SKRoundRect(ToSk(cmd.Rect), cr), antialias: true);
        }
        c.DrawImage(image, src, ToSk(cmd.Rect), Linear, paint);
        if (cr > 0) c.Restore();
        paint.ColorFilter = null;
    }

    void DrawText(SKCanvas c, in DrawCommand cmd)
    {
        glyphs.Clear();
        TextLayout.Layout(cmd.Text!, cmd.Font!, cmd.FontSize, cmd.Rect, cmd.Align, cmd.Wrap, glyphs);
        if (glyphs.Count == 0) return;
        // Layout may add glyphs to the atlas, so the atlas image is taken after it.
        var atlas = images.Get(cmd.Font!.GetAtlas(cmd.FontSize).Texture);
        using var filter = SetTint(cmd.Color);
        // Colour glyphs keep their own colours and take only the text's opacity.
        using var own = SKColorFilter.CreateBlendMode(new SKColor(255, 255, 255, ToSk(cmd.Color).Alpha), SKBlendMode.Modulate);
        foreach (var g in glyphs)
        {
            paint.ColorFilter = g.Colour ? own : filter;
            c.DrawImage(atlas, ToSk(g.Source), ToSk(g.Destination), Linear, paint);
        }
        paint.ColorFilter = null;
    }

    void Blur(SKCanvas c, RectF rect, float radius, int width, int height)
    {
        float sigma = FrameContent.BlurSigma(radius);
        var region = rect.Intersect(new RectF(0, 0, width, height));
        if (clips.Count > 0) region = region.Intersect(clips.Peek());
        if (sigma <= 0 || region.Width < 1 || region.Height < 1) return;
        // The backdrop is read straight from the bitmap's memory, so drawing still pending must
        // land there first.
        c.Flush();
        // Blur a margin around the region too, so its edges take in what lies just outside.
        int margin = (int)MathF.Ceiling(sigma * 3);
        // Whole pixels, cut to the bitmap so that the subset exists. With sigma 4 the margin is
        // 12, so a region from 100.5 to 200.2 reads from 88 to 213.
        var src = SKRectI.Intersect(
            new SKRectI((int)region.X - margin, (int)region.Y - margin, (int)MathF.Ceiling(region.XMax) + margin, (int)MathF.Ceiling(region.YMax) + margin),
            new SKRectI(0, 0, width, height));
        // On a match the earlier result is already back in place, and there is nothing left to
        // draw.
        if (blurs.TryReuse(bitmap!, src, sigma, ToSk(region), c.TotalMatrix, c.DeviceClipBounds)) return;
        using var pixmap = bitmap!.PeekPixels();
        using var subset = pixmap.ExtractSubset(src);
        // A copy, because the blur is drawn over the very pixels it reads.
        using var snapshot = SKImage.FromPixelCopy(subset);
        using var blur = SKImageFilter.CreateBlur(sigma, sigma, SKShaderTileMode.Clamp);
        c.Save();
        c.ClipRect(ToSk(region));
        paint.ColorFilter = null;
        paint.Color = SKColors.White;
        paint.ImageFilter = blur;
        // Src replaces the sharp pixels; the usual SrcOver would blend the blur with them wherever
        // it is not opaque.
        paint.BlendMode = SKBlendMode.Src;
        c.DrawImage(snapshot, src.Left, src.Top, Linear, paint);
        paint.ImageFilter = null;
        paint.BlendMode = SKBlendMode.SrcOver;
        c.Restore();
        // The blurred pixels must be in the bitmap before Keep is handed it for the next frame's
        // comparison.
        c.Flush();
        blurs.Keep(bitmap);
    }

    void SetSolid(Color color, SKPaintStyle style)
    {
        paint.ColorFilter = null;
        paint.Style = style;
        paint.Color = ToSk(color);
    }

    /// <summary>
    /// Sets the paint to multiply an image by the tint: a channel of 200 under a tint of 128 comes
    /// out near 100. The paint itself stays white so that the tint's opacity counts once. The
    /// caller owns the returned filter and disposes it after taking it off the paint.
    /// </summary>
    SKColorFilter SetTint(Color tint)
    {
        paint.Style = SKPaintStyle.Fill;
        paint.Color = SKColors.White;
        var filter = SKColorFilter.CreateBlendMode(ToSk(tint), SKBlendMode.Modulate);
        paint.ColorFilter = filter;
        return filter;
    }

    static SKColor ToSk(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        return new SKColor(r, g, b, a);
    }

    static SKRect ToSk(RectF r) => new(r.X, r.Y, r.XMax, r.YMax);

    /// <summary>
    /// Copies a screen rectangle, measured from the lower left, into the texture with its top row
    /// first, resizing the texture if its size differs. The rectangle may reach past the screen;
    /// only the overlap is copied.
    /// </summary>
    public void ReadPixels(int x, int y, int width, int height, Texture into)
    {
        if (bitmap is null) throw new InvalidOperationException("Nothing has been rendered yet; read pixels back at the end of a frame.");
        ScreenReadBack.Validate(width, height);
        if (into.Width != width || into.Height != height) into.Reinitialize(width, height);
        else Array.Clear(into.Pixels);
        // Lower-left origin: the rectangle's top row is this many rows below the bitmap's top.
        int top = bitmap.Height - (y + height);
        int x0 = Math.Max(0, x), y0 = Math.Max(0, top);
        int x1 = Math.Min(bitmap.Width, x + width), y1 = Math.Min(bitmap.Height, top + height);
        if (x1 > x0 && y1 > y0)
        {
            using var pixmap = bitmap.PeekPixels();
            // The bitmap holds premultiplied colours; asking for Unpremul makes Skia divide the
            // alpha back out during the copy.
            var info = new SKImageInfo(x1 - x0, y1 - y0, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            unsafe
            {
                fixed (byte* dst = into.Pixels)
                {
                    // Skips the part of the texture that lies off screen: with x = -5 the first
                    // pixel lands in column 5. The row stride is the full texture width, so a
                    // narrower overlap still lines up.
                    var at = dst + ((y0 - top) * width + (x0 - x)) * Texture.BytesPerPixel;
                    pixmap.ReadPixels(info, (IntPtr)at, width * Texture.BytesPerPixel, x0, y0);
                }
            }
        }
        into.Apply();
    }

    /// <summary>The whole last frame as a texture (top row first).</summary>
    public Texture Capture()
    {
        // Before any frame the size is 0, so a 1 × 1 texture is made and ReadPixels then throws.
        var t = new Texture(Math.Max(1, Width), Math.Max(1, Height), "frame");
        ReadPixels(0, 0, t.Width, t.Height, t);
        return t;
    }

    /// <summary>Writes the last frame as a PNG file.</summary>
    public void SavePng(string path) => ScreenReadBack.SavePng(Capture(), path);

    public void Dispose()
    {
        images.Dispose();
        meshes.Dispose();
        paint.Dispose();
        canvas?.Dispose();
        bitmap?.Dispose();
    }
}
