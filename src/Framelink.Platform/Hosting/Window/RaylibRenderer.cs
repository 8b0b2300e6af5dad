using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Raylib_cs;
using Color = Framelink.Platform.Graphics.Color;
using RlColor = Raylib_cs.Color;
using Texture = Framelink.Platform.Graphics.Texture;
using Camera3D = Framelink.Platform.Scene.Camera3D;

namespace Framelink.Platform.Hosting.Window;

/// <summary>
/// Draws frames with the window library. A frame is drawn into an off-screen target the size of
/// the window (so blurs can sample what was drawn so far and read-back sees the finished frame
/// until the next one starts), then <see cref="Present"/> copies it to the window and swaps.
/// Order: clear colour, camera background (fill, keep aspect), meshes through the camera with
/// depth test, then the draw list. Colours are clamped when drawn. Main thread only.
/// </summary>
sealed partial class RaylibRenderer : IDisposable
{
    readonly FrameContent content = new();
    readonly GpuTextureCache textures = new();
    readonly List<PlacedGlyph> glyphs = new();
    readonly Stack<RectF> clips = new();
    readonly BlurShader blur = new();
    readonly RoundedMaskShader rounded = new();
    readonly ShapeShader shapes = new();
    readonly FrameFingerprint fingerprint = new();
    readonly System.Diagnostics.Stopwatch sincePresent = new(), sinceFrame = new(), sinceDrawn = new();
    RenderTexture2D frame, scratch;
    int width, height, commandIndex;
    bool drawing, skipped;

    /// <summary>
    /// A frame that would draw exactly what the last one drew (<see cref="FrameFingerprint"/>) is not
    /// drawn again, nor presented unless the window system asks for it (<see cref="WindowWake"/>);
    /// without that hook the window is presented at least this often.
    /// </summary>
    public static readonly TimeSpan PresentAtLeastEvery = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Once frames have not changed for <see cref="RestAfter"/>, undrawn frames come this far apart:
    /// input and posted results still end the wait at once (<see cref="WindowWake"/>); what a frame
    /// polls (a routine's condition, a timed wait) is seen at most this late.
    /// </summary>
    public static readonly double RestFramePeriodSeconds = 1 / 20.0;

    /// <summary>How long frames stay unchanged before the host rests (<see cref="RestFramePeriodSeconds"/>).</summary>
    public static readonly TimeSpan RestAfter = TimeSpan.FromSeconds(1);

    /// <summary>Frames left undrawn because they matched the one before.</summary>
    public long SkippedFrames { get; private set; }

    /// <summary>The frame period to keep while frames are skipped (the window library paces the others).</summary>
    public double FramePeriodSeconds { get; set; } = 1 / 60.0;

    public GpuTextureCache Textures => textures;
    public int Width => width;
    public int Height => height;

    public void Render(Scene.Scene scene, DrawList drawList, int w, int h)
    {
        EnsureTargets(w, h);
        content.Collect(scene);
        if (fingerprint.SameAsLast(drawList, content, w, h) && sincePresent.IsRunning)
        {
            // The off-screen target still holds this very frame, so read-back sees it as drawn;
            // it is copied to the window again only when the window system lost what it showed.
            bool damaged = WindowWake.Installed ? WindowWake.TakeDamage() : sincePresent.Elapsed >= PresentAtLeastEvery;
            skipped = !damaged;
            SkippedFrames++;
            return;
        }
        Raylib.BeginDrawing();
        drawing = true;
        sinceDrawn.Restart();
        BeginFrameTarget();
        var clear = content.Camera?.ClearColor ?? Color.Black;
        Raylib.ClearBackground(ToRl(clear with { A = 1 }));
        if (content.Camera is { } cam)
        {
            cam.Aspect = (float)w / h;
            if (cam.Background is { } bg) DrawBackground(bg);
            if (content.Meshes.Count > 0) DrawMeshes(cam);
        }
        clips.Clear();
        Raylib.BeginShaderMode(shapes.Shader);
        commandIndex = 0;
        foreach (ref readonly var cmd in drawList.Commands)
        {
            // One command that cannot be drawn is reported and the rest of the frame still draws.
            try { Draw(cmd); }
            catch (Exception e) { scene.Errors.Report(e, $"drawing a {cmd.Kind} command"); }
            commandIndex++;
        }
        EndBlurs();
        Raylib.EndShaderMode();
        if (clips.Count > 0) { clips.Clear(); Raylib.EndScissorMode(); }
        Raylib.EndTextureMode();
        textures.EndFrame();
    }

    /// <summary>Copies the frame to the window and swaps buffers (waiting for the frame rate).</summary>
    public void Present()
    {
        if (skipped)
        {
            // Nothing new to show: take the window's events and keep the frame rate, without drawing.
            // Sleeps in the event poll, not the library's partly busy wait: a window event or a
            // result posted to the main thread ends the wait at once.
            skipped = false;
            // An unlimited frame rate (tests, benchmarks) never rests.
            double period = FramePeriodSeconds > 0 && sinceDrawn.Elapsed >= RestAfter ? Math.Max(FramePeriodSeconds, RestFramePeriodSeconds) : FramePeriodSeconds;
            WindowWake.Wait(period - sinceFrame.Elapsed.TotalSeconds);
            sinceFrame.Restart();
            return;
        }
        if (!drawing) { Raylib.BeginDrawing(); drawing = true; }
        // The copy covers the whole window, so the window itself needs no clear.
        if (width == 0) Raylib.ClearBackground(RlColor.Black);
        else
        {
            // Drawn without blending: the frame is opaque and its alpha must not darken it.
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(frame.Texture, new Rectangle(0, 0, width, -height),
                new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Vector2.Zero, 0, RlColor.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            if (CapturePresented) Presented = ReadBackBuffer();
        }
        Raylib.EndDrawing();
        drawing = false;
        sincePresent.Restart();
        sinceFrame.Restart();
    }

    void EnsureTargets(int w, int h)
    {
        if (w == width && h == height && width > 0) return;
        if (width > 0) UnloadTargets();
        frame = MakeTarget(w, h);
        scratch = MakeTarget(w, h);
        kept = MakeTarget(w, h);
        halfA = MakeTarget((w + 1) / 2, (h + 1) / 2);
        halfB = MakeTarget((w + 1) / 2, (h + 1) / 2);
        keptIndex = -1;
        width = w;
        height = h;
    }

    void UnloadTargets()
    {
        foreach (var t in (RenderTexture2D[])[frame, scratch, kept, halfA, halfB]) Raylib.UnloadRenderTexture(t);
    }

    static RenderTexture2D MakeTarget(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    void BeginFrameTarget()
    {
        Raylib.BeginTextureMode(frame);
        // Alpha accumulates as "over" (not squared), so the finished frame stays opaque. The
        // library applies a blend mode only when it changes, and its idea of the current mode
        // outlives a closed window, so the mode is switched away and back to apply it for sure.
        Raylib.EndBlendMode();
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    void DrawBackground(Texture bg)
    {
        var crop = FrameContent.FillCrop(bg.Width, bg.Height, width, height);
        Raylib.DrawTexturePro(textures.Get(bg), ToRl(crop), new Rectangle(0, 0, width, height), Vector2.Zero, 0, RlColor.White);
    }

    void Draw(in DrawCommand cmd)
    {
        switch (cmd.Kind)
        {
            case DrawKind.Rect:
                Shape(cmd.Rect, cmd.Color, cmd.CornerRadius, 0, cmd.Rotation);
                break;
            case DrawKind.RectOutline:
                Outline(cmd.Rect, cmd.Color, cmd.Thickness, cmd.CornerRadius);
                break;
            case DrawKind.Texture when cmd.Texture is not null:
                DrawTexture(cmd);
                break;
            case DrawKind.Text when cmd.Text is not null && cmd.Font is not null:
                DrawText(cmd);
                break;
            case DrawKind.Blur:
                Blur(cmd.Rect, cmd.Thickness);
                break;
            case DrawKind.PushClip:
                var clip = clips.Count > 0 ? clips.Peek().Intersect(cmd.Rect) : cmd.Rect;
                clips.Push(clip);
                Scissor(clip);
                break;
            case DrawKind.PopClip when clips.Count > 0:
                clips.Pop();
                if (clips.Count > 0) Scissor(clips.Peek());
                else Raylib.EndScissorMode();
                break;
        }
    }

    static void Scissor(RectF r)
    {
        int x0 = (int)MathF.Floor(r.X), y0 = (int)MathF.Floor(r.Y);
        int x1 = (int)MathF.Ceiling(r.XMax), y1 = (int)MathF.Ceiling(r.YMax);
        Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>An outline lies inside its rectangle.</summary>
    static void Outline(RectF r, Color color, float thickness, float radius)
    {
        if (thickness > 0) Shape(r, color, radius, thickness);
    }

    static void Shape(RectF r, Color color, float radius, float thickness, float rotation = 0)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var (cr, cg, cb, ca) = color.ToBytes();
        if (ca == 0) return;
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        ShapeShader.Quad(r.X, r.Y, r.Width, r.Height, Math.Clamp(radius, 0, MathF.Min(r.Width, r.Height) / 2), thickness, cr, cg, cb, ca, rotation);
        Rlgl.SetTexture(0);
    }

    void DrawTexture(in DrawCommand cmd)
    {
        var tex = cmd.Texture!;
        var r = cmd.Rect;
        var src = new Rectangle(cmd.Uv.X * tex.Width, cmd.Uv.Y * tex.Height, cmd.Uv.Width * tex.Width, cmd.Uv.Height * tex.Height);
        float radius = MathF.Min(cmd.CornerRadius, MathF.Min(r.Width, r.Height) / 2);
        if (radius <= 0)
        {
            // Turned about the rect's centre: counter-clockwise on screen is negative with y down.
            var half = new Vector2(r.Width / 2, r.Height / 2);
            var dest = new Rectangle(r.X + half.X, r.Y + half.Y, r.Width, r.Height);
            Raylib.DrawTexturePro(textures.Get(tex), src, dest, half, -cmd.Rotation, ToRl(cmd.Color));
            return;
        }
        Raylib.BeginShaderMode(rounded.Shader);
        rounded.Set(r.X, height - r.YMax, r.Width, r.Height, radius);
        Raylib.DrawTexturePro(textures.Get(tex), src, ToRl(r), Vector2.Zero, 0, ToRl(cmd.Color));
        Raylib.BeginShaderMode(shapes.Shader);
    }

    void DrawText(in DrawCommand cmd)
    {
        glyphs.Clear();
        TextLayout.Layout(cmd.Text!, cmd.Font!, cmd.FontSize, cmd.Rect, cmd.Align, cmd.Wrap, glyphs);
        if (glyphs.Count == 0) return;
        // Layout may add glyphs to the atlas, so the atlas is fetched (and re-uploaded) after it.
        var atlas = textures.Get(cmd.Font!.GetAtlas(cmd.FontSize).Texture);
        var tint = ToRl(cmd.Color);
        // Colour glyphs keep their own colours and take only the text's opacity.
        var own = new RlColor((byte)255, (byte)255, (byte)255, tint.A);
        foreach (var g in glyphs)
            Raylib.DrawTexturePro(atlas, ToRl(g.Source), ToRl(g.Destination), Vector2.Zero, 0, g.Colour ? own : tint);
    }

    static Rectangle ToRl(RectF r) => new(r.X, r.Y, r.Width, r.Height);

    static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        textures.Dispose();
        blur.Dispose();
        rounded.Dispose();
        shapes.Dispose();
        if (width > 0) UnloadTargets();
        width = height = 0;
    }
}
