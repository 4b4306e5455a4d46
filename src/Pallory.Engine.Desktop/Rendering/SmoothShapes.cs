using System.Numerics;
using Raylib_cs;

namespace Pallory.Engine.Desktop.Rendering;

using Color = Raylib_cs.Color;

/// <summary>Rounded rectangles, circles, rings and capsule lines with their own smooth edges, without multisampling:
/// each shape is one quad a little larger than the shape, and a fragment shader turns the pixel's distance to the
/// shape's outline into coverage. The shape travels in the vertices, so shapes batch like any other raylib quad: the
/// normal holds the half size and corner radius (raylib normalises normals, so they are given as a direction and the
/// texture coordinates are in units of that vector's length), the depth holds the stroke width. raylib's own drawing
/// (normal x = 0) goes through the same shader as a plain textured quad, so the shader stays bound all frame.</summary>
internal sealed class SmoothShapes : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        flat out vec3 fragShape;
        flat out float fragStroke;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragShape = vertexNormal;
            fragStroke = (-vertexPosition.z - 0.01) * 10.0;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // fragShape: x, y = half size of the box, z = corner radius; fragStroke: the outline's width (0 = filled); all in
    // units of the length of (half size, radius), as fragTexCoord, the point's place relative to the box's centre.
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        flat in vec3 fragShape;
        flat in float fragStroke;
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
            float radius = fragShape.z;
            float stroke = fragStroke;
            vec2 q = abs(fragTexCoord) - fragShape.xy + radius;
            float d = length(max(q, 0.0)) + min(max(q.x, q.y), 0.0) - radius;
            if (stroke > 0.0) d = abs(d + stroke * 0.5) - stroke * 0.5;
            float pixel = max(length(fwidth(fragTexCoord)) * 0.7071, 1e-4);
            float cover = clamp(0.5 - d / pixel, 0.0, 1.0);
            if (cover <= 0.0) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * cover) * colDiffuse;
        }
        """;

    // Room around the shape for the soft edge.
    private const float Pad = 1.5f;

    private Shader _shader;

    private SmoothShapes(Shader shader) => _shader = shader;

    /// <summary>The shader compiled on this GPU, or null (then the caller draws with raylib's plain shapes).</summary>
    public static SmoothShapes? TryLoad()
    {
        var shader = Raylib.LoadShaderFromMemory(VertexSource, FragmentSource);
        if (!Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault()) return null;
        return new SmoothShapes(shader);
    }

    public void Begin() => Raylib.BeginShaderMode(_shader);

    public void End() => Raylib.EndShaderMode();

    /// <summary>A box centred on <paramref name="centre"/> along the unit axis <paramref name="along"/>: filled when
    /// <paramref name="stroke"/> is 0, else its outline of that width inside the box.</summary>
    public void Box(Vector2 centre, Vector2 along, Vector2 halfSize, float radius, float stroke, Color color)
    {
        if (halfSize.X <= 0 || halfSize.Y <= 0) return;
        radius = Math.Clamp(radius, 0, Math.Min(halfSize.X, halfSize.Y));
        stroke = Math.Clamp(stroke, 0, Math.Min(halfSize.X, halfSize.Y));
        float unit = MathF.Sqrt(halfSize.X * halfSize.X + halfSize.Y * halfSize.Y + radius * radius);
        // Depth between -0.01 and -0.11: inside the 2D view's depth range, which nothing else uses.
        float depth = -0.01f - stroke / unit * 0.1f;
        var across = new Vector2(-along.Y, along.X);
        float ex = halfSize.X + Pad, ey = halfSize.Y + Pad;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Normal3f(halfSize.X / unit, halfSize.Y / unit, radius / unit);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Corner(centre, along, across, -ex, -ey, unit, depth);
        Corner(centre, along, across, -ex, ey, unit, depth);
        Corner(centre, along, across, ex, ey, unit, depth);
        Corner(centre, along, across, ex, -ey, unit, depth);
        Rlgl.End();
        // raylib's own quads set their normal, but leave nothing to chance: normal x = 0 is the plain path.
        Rlgl.Normal3f(0, 0, 1);
    }

    private static void Corner(Vector2 centre, Vector2 along, Vector2 across, float x, float y, float unit, float depth)
    {
        Rlgl.TexCoord2f(x / unit, y / unit);
        var p = centre + along * x + across * y;
        Rlgl.Vertex3f(p.X, p.Y, depth);
    }

    public void Dispose()
    {
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
