using Raylib_cs;

namespace Framelink.Platform.Hosting.Window;

/// <summary>
/// The 2D pass's shader. Plain vertices (normal x = 0) draw as the default shader does: texture
/// times colour. Shape quads carry a rectangle in their attributes (texture coordinate: the
/// fragment's offset from the rectangle's centre in pixels; normal: half width, half height,
/// corner radius; position z: outline thickness, 0 for a fill; see <see cref="Quad"/> for how they
/// are packed), and the fragment shader turns its
/// signed distance into anti-aliased coverage, so rectangles, rounded rectangles and outlines are
/// one quad each and batch together with textures and text.
/// </summary>
sealed class ShapeShader : IDisposable
{
    const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragShape;
        out float fragThickness;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            // The batch normalizes normals, so z carries the length (and the thickness above it).
            float quarters = floor(vertexPosition.z / 4096.0);
            float len = vertexPosition.z - quarters * 4096.0;
            fragShape = length(vertexNormal) > 0.0 ? normalize(vertexNormal) * len : vec3(0.0);
            fragThickness = quarters / 4.0;
            gl_Position = mvp * vec4(vertexPosition.xy, -0.5, 1.0);
        }
        """;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragShape;
        in float fragThickness;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            if (fragShape.x <= 0.0)
            {
                finalColor = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
                return;
            }
            float r = fragShape.z;
            vec2 q = abs(fragTexCoord) - fragShape.xy + vec2(r);
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - r;
            float coverage = clamp(0.5 - d, 0.0, 1.0);
            if (fragThickness > 0.0) coverage -= clamp(0.5 - (d + fragThickness), 0.0, 1.0);
            finalColor = vec4(fragColor.rgb, fragColor.a * coverage);
        }
        """;

    public ShapeShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("The shape shader did not compile on this GPU driver.");
    }

    public Shader Shader { get; }

    /// <summary>
    /// Adds one shape quad to the batch: the rectangle (top-left origin) grown by a pixel for the
    /// anti-aliased edge, turned <paramref name="rotation"/> degrees counter-clockwise on screen
    /// about its centre (the shape is measured in its own frame, so it turns with the quad).
    /// Call with the shape shader active.
    /// </summary>
    public static void Quad(float x, float y, float width, float height, float radius, float thickness, byte r, byte g, byte b, byte a, float rotation = 0)
    {
        float hw = width / 2, hh = height / 2, cx = x + hw, cy = y + hh;
        // The batch keeps only the normal's direction: its length rides in z, below 4096, with
        // the thickness in quarter pixels above it.
        float length = MathF.Min(MathF.Sqrt(hw * hw + hh * hh + radius * radius), 4095);
        float packed = length + 4096 * MathF.Round(Math.Clamp(thickness, 0, 256) * 4);
        float x0 = x - 1, y0 = y - 1, x1 = x + width + 1, y1 = y + height + 1;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Normal3f(hw, hh, radius);
        Rlgl.Color4ub(r, g, b, a);
        // Counter-clockwise as the window library winds its own quads.
        // y runs down here, so counter-clockwise on screen is a negative angle.
        float angle = -rotation * MathF.PI / 180f, cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        void Corner(float px, float py)
        {
            float dx = px - cx, dy = py - cy;
            Rlgl.TexCoord2f(dx, dy);
            Rlgl.Vertex3f(cx + dx * cos - dy * sin, cy + dx * sin + dy * cos, packed);
        }
        Corner(x0, y0);
        Corner(x0, y1);
        Corner(x1, y1);
        Corner(x1, y0);
        Rlgl.End();
        // Later plain quads must not inherit the shape.
        Rlgl.Normal3f(0, 0, 1);
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
