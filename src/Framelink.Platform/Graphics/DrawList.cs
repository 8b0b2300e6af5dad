namespace Framelink.Platform.Graphics;

/// <summary>What a draw command paints.</summary>
public enum DrawKind
{
    /// <summary>A filled rectangle, optionally with rounded corners.</summary>
    Rect,
    /// <summary>A rectangle outline of <see cref="DrawCommand.Thickness"/> pixels.</summary>
    RectOutline,
    /// <summary>A texture (or part of it, <see cref="DrawCommand.Uv"/>) stretched over the rectangle, tinted.</summary>
    Texture,
    /// <summary>Text laid out inside the rectangle.</summary>
    Text,
    /// <summary>Blurs what was drawn so far inside the rectangle, radius <see cref="DrawCommand.Thickness"/> pixels.</summary>
    Blur,
    /// <summary>Restricts later commands to the rectangle (intersected with the current clip).</summary>
    PushClip,
    PopClip,
}

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// One command of a frame's 2D drawing. Rectangles are in window pixels with the origin at the
/// top left (renderer space); UI components convert from their lower-left layout space once,
/// when they emit. Colours are stored unclamped; renderers clamp.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public RectF Rect;
    public Color Color;
    public float CornerRadius;
    public float Thickness;
    public Texture? Texture;
    public RectF Uv;
    public string? Text;
    public Font? Font;
    public float FontSize;
    public TextAlign Align;
    public bool Wrap;

    /// <summary>Degrees counter-clockwise on screen about the rectangle's centre, for rects and textures (a turning spinner); 0 for most.</summary>
    public float Rotation;
}

/// <summary>The 2D commands of one frame, in painter's order. Reused from frame to frame without allocating.</summary>
public sealed class DrawList
{
    DrawCommand[] commands = new DrawCommand[256];

    public int Count { get; private set; }
    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in DrawCommand c)
    {
        if (Count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        commands[Count++] = c;
    }

    public void Rect(RectF r, Color color, float cornerRadius = 0, float rotation = 0) =>
        Add(new DrawCommand { Kind = DrawKind.Rect, Rect = r, Color = color, CornerRadius = cornerRadius, Rotation = rotation });

    public void RectOutline(RectF r, Color color, float thickness, float cornerRadius = 0) =>
        Add(new DrawCommand { Kind = DrawKind.RectOutline, Rect = r, Color = color, Thickness = thickness, CornerRadius = cornerRadius });

    public void Image(Texture texture, RectF r, Color tint, RectF? uv = null, float cornerRadius = 0, float rotation = 0) =>
        Add(new DrawCommand { Kind = DrawKind.Texture, Rect = r, Color = tint, Texture = texture, Uv = uv ?? new RectF(0, 0, 1, 1), CornerRadius = cornerRadius, Rotation = rotation });

    public void Text(string text, Font font, float size, RectF r, Color color, TextAlign align = TextAlign.UpperLeft, bool wrap = true) =>
        Add(new DrawCommand { Kind = DrawKind.Text, Rect = r, Color = color, Text = text, Font = font, FontSize = size, Align = align, Wrap = wrap });

    public void Blur(RectF r, float radius) =>
        Add(new DrawCommand { Kind = DrawKind.Blur, Rect = r, Thickness = radius });

    public void PushClip(RectF r) => Add(new DrawCommand { Kind = DrawKind.PushClip, Rect = r });

    public void PopClip() => Add(new DrawCommand { Kind = DrawKind.PopClip });
}
